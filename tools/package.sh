#!/usr/bin/env bash
# Builds the packages a player runs without the .NET SDK, then checks each one:
#
#   atelier-VERSION-linux-x64.tar.gz   compiled ahead of time (NativeAOT): atelier, its native
#                                      libraries and assets, a menu entry, icons, install.sh
#   atelier-VERSION-win-x64.zip        self-contained and trimmed: atelier.exe with its icon
#   atelier-VERSION-osx-arm64.zip      Atelier.app, self-contained and trimmed, unsigned
#
#   tools/package.sh OUTDIR [VERSION]
#   PACKAGE_TARGETS="linux-x64 win-x64" tools/package.sh OUTDIR     only some of the packages
#   PACKAGE_CHECKS=0 tools/package.sh OUTDIR                        build without the checks
#   PACKAGE_KEEP=1 tools/package.sh OUTDIR                          keep the work folder (logs, screenshots)
#
# VERSION defaults to the build's own: the release tag vX.Y.Z on HEAD, else Directory.Build.props'
# VersionPrefix. The checkout's files (tracked and new, never bin/ or obj/) are copied and built
# afresh, so a package never carries a stale build.
#
# The checks, after building:
#   - every native library beside the program is byte for byte the one of a NuGet package the
#     game restores, at the version of its managed binding (SkiaSharp's at the version Svg.Skia
#     was built against); the trimmer and the AOT compiler report no warning about our code;
#   - Linux: unpacked into an empty folder and run with the .NET runtime and the NuGet cache
#     hidden: --version, the four-sitting walkthrough headless, a layout naming a controller the
#     game lacks (refused with its file and line), then the window under Xvfb showing the title;
#     install.sh and uninstall.sh in a scratch home; under 40 MB compressed;
#   - Windows: the icon is in atelier.exe, and the walkthrough plays headless under wine (Debian's
#     wine64, installed when missing);
#   - macOS: the bundle's layout file by file (Info.plist, the arm64 programs and libraries and
#     their ad-hoc signatures, the icon, every asset).
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
[ $# -ge 1 ] && [ $# -le 2 ] || { echo "usage: tools/package.sh OUTDIR [VERSION]" >&2; exit 2; }
mkdir -p "$1"
OUT=$(cd "$1" && pwd)
TARGETS=${PACKAGE_TARGETS:-linux-x64 win-x64 osx-arm64}
CHECKS=${PACKAGE_CHECKS:-1}
WORK=$(mktemp -d /tmp/atelier-package.XXXXXX)
XVFB_PID=

cleanup() {
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    [ -n "${WINEPREFIX:-}" ] && command -v wineserver >/dev/null && WINEPREFIX=$WINEPREFIX wineserver -k 2>/dev/null || true
    if [ "${PACKAGE_KEEP:-0}" = 1 ]; then say "work folder kept: $WORK"; else rm -rf "$WORK"; fi
}
trap cleanup EXIT

say() { echo "package: $*" >&2; }
fail() { echo "package: FAILED: $*" >&2; exit 1; }

# ---------------------------------------------------------------------------------------------
# Tools: the build's, and the checks'. Missing Debian packages are installed.
apt_install() {
    local sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    say "installing $*"
    $sudo apt-get update -q >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q "$@" >/dev/null
}
need_packages() { # COMMAND:PACKAGE ...
    local missing=() p
    for p in "$@"; do command -v "${p%%:*}" >/dev/null || missing+=("${p##*:}"); done
    [ ${#missing[@]} -eq 0 ] || apt_install "${missing[@]}"
}
command -v dotnet >/dev/null || fail "the .NET 10 SDK (dotnet) is needed to build the packages"
need_packages tar:tar gzip:gzip zip:zip unzip:unzip rsvg-convert:librsvg2-bin icotool:icoutils wrestool:icoutils
if [ "$CHECKS" = 1 ]; then
    need_packages unshare:util-linux Xvfb:xvfb xdotool:xdotool identify:imagemagick desktop-file-validate:desktop-file-utils
    case " $TARGETS " in *" win-x64 "*) need_packages wine:wine64 winepath:wine64 ;; esac
fi

# ---------------------------------------------------------------------------------------------
# The version.
if [ $# -ge 2 ]; then
    VERSION=$2
elif tag=$(git -C "$ROOT" describe --tags --exact-match --match 'v[0-9]*' HEAD 2>/dev/null); then
    VERSION=${tag#v}
else
    VERSION=$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' "$ROOT/Directory.Build.props")
fi
[[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || fail "version '$VERSION' is not of the form 1.2.3 or 1.2.3-beta.1"
SHORT=${VERSION%%-*}
COMMIT=$(git -C "$ROOT" rev-parse --short=12 HEAD 2>/dev/null || true)
say "version $VERSION${COMMIT:+ (commit $COMMIT)}, into $OUT"
[ -z "$COMMIT" ] || [ -z "$(git -C "$ROOT" status --porcelain --untracked-files=no)" ] \
    || say "note: the checkout has uncommitted changes; they are packaged under commit $COMMIT"

# ---------------------------------------------------------------------------------------------
# A clean copy of the sources.
SRC="$WORK/src"
mkdir -p "$SRC"
if git -C "$ROOT" rev-parse --git-dir >/dev/null 2>&1; then
    (cd "$ROOT" && git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' f; do
        [ -e "$f" ] && printf '%s\0' "$f"; done | tar --null -T - -cf -) | tar -xf - -C "$SRC"
else
    (cd "$ROOT" && tar --exclude='./*/*/bin' --exclude='./*/*/obj' -cf - .) | tar -xf - -C "$SRC"
fi
NUGET=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//; s:/*$::')

# ---------------------------------------------------------------------------------------------
# Icons: PNG at 256 and the SVG for Linux, .ico for Windows, .icns for macOS.
ICONS="$WORK/icons"
mkdir -p "$ICONS"
cp "$SRC/packaging/atelier.svg" "$ICONS/atelier.svg"
for s in 16 32 48 64 128 256 512; do
    rsvg-convert -w $s -h $s "$SRC/packaging/atelier.svg" -o "$ICONS/atelier-$s.png"
done
cp "$ICONS/atelier-256.png" "$ICONS/atelier.png"
icotool -c -o "$ICONS/atelier.ico" "$ICONS/atelier-16.png" "$ICONS/atelier-32.png" "$ICONS/atelier-48.png" -r "$ICONS/atelier-256.png"

be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
{   # icns: a header, then PNG entries (ic07 128 px, ic08 256 px, ic09 512 px)
    body="$WORK/icns.body"
    : >"$body"
    for e in ic07:128 ic08:256 ic09:512; do
        png="$ICONS/atelier-${e##*:}.png"
        { printf '%s' "${e%%:*}"; be32 $(( $(stat -c %s "$png") + 8 )); cat "$png"; } >>"$body"
    done
    { printf 'icns'; be32 $(( $(stat -c %s "$body") + 8 )); cat "$body"; } >"$ICONS/atelier.icns"
}

# ---------------------------------------------------------------------------------------------
# Publishing.
PROGRAM=Atelier.Desktop
publish() { # RID EXTRA-ARGS...
    local rid=$1; shift
    say "publishing $rid ..."
    dotnet publish "$SRC/src/Atelier.Desktop" -c Release -r "$rid" -nologo \
        -p:AtelierVersion="$VERSION" ${COMMIT:+-p:SourceRevisionId=$COMMIT} \
        -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
        "$@" -o "$WORK/pub-$rid" >"$WORK/publish-$rid.log" 2>&1 \
        || { tail -40 "$WORK/publish-$rid.log" >&2; fail "publish $rid"; }
    # Trim and AOT warnings about our own code fail the package; a package assembly's summary
    # warning (IL2104/IL3053, "Assembly 'X' produced ... warnings") is shown, not fatal.
    local ours
    ours=$(grep -E "warning IL[0-9]+" "$WORK/publish-$rid.log" | grep -vE "warning IL(2104|3053):" | sort -u || true)
    grep -E "warning IL(2104|3053):" "$WORK/publish-$rid.log" | sort -u | sed 's/^/package: note: /' >&2 || true
    [ -z "$ours" ] || { echo "$ours" >&2; fail "trim or AOT warnings in $rid"; }
}

# The native libraries of a publish folder: every file beside the program that is neither the
# program, nor debug symbols, nor the assets. Each must be a NuGet package's file, byte for byte,
# from a package the game restores, at the version of its managed binding.
NATIVES_REPORT="$WORK/natives.txt"
natives_of() { # RID
    find "$WORK/pub-$1" -maxdepth 1 -type f ! -name "$PROGRAM" ! -name "$PROGRAM.exe" \
        ! -name '*.pdb' ! -name '*.dbg' ! -name '*.dSYM' -printf '%f\n' | sort
}
check_natives() { # RID
    local rid=$1 assets="$SRC/src/Atelier.Desktop/obj/project.assets.json" name sum lib id ver cand found binding
    [ -f "$assets" ] || fail "no restore record for $rid"
    mapfile -t libs < <(grep -oE '^    "[A-Za-z0-9._-]+/[0-9][^"]*": \{' "$assets" | sed 's/^    "//; s/": {$//' | sort -u)
    while IFS= read -r name; do
        sum=$(sha256sum "$WORK/pub-$rid/$name" | cut -d' ' -f1)
        found=
        for lib in "${libs[@]}"; do
            id=${lib%%/*}; ver=${lib#*/}
            for cand in "$NUGET/${id,,}/$ver"/runtimes/*/native/"$name"; do
                [ -f "$cand" ] && [ "$(sha256sum "$cand" | cut -d' ' -f1)" = "$sum" ] && { found="$id $ver"; break 2; }
            done
        done
        [ -n "$found" ] || fail "$rid: $name is not a file of any NuGet package the game restores"
        id=${found% *}; ver=${found#* }
        binding=${id%%.NativeAssets.*}
        if [ "$binding" != "$id" ]; then
            printf '%s\n' "${libs[@]}" | grep -qxF "$binding/$ver" \
                || fail "$rid: $name comes from $id $ver, but the game binds it with $(printf '%s\n' "${libs[@]}" | grep "^$binding/" || echo "no $binding")"
        fi
        printf '%-10s %-26s %s %s\n' "$rid" "$name" "$id" "$ver" >>"$NATIVES_REPORT"
    done < <(natives_of "$rid")
}

# The files every package carries beside the program: the assets, without build leftovers.
copy_assets() { # RID DEST
    cp -R "$WORK/pub-$1/assets" "$2/assets"
}

# ---------------------------------------------------------------------------------------------
# Linux: NativeAOT.
build_linux() {
    local rid=linux-x64 name="atelier-$VERSION-linux-x64" dir
    publish $rid -p:PublishAot=true -p:StripSymbols=true
    check_natives $rid
    dir="$WORK/stage/$name"
    mkdir -p "$dir/icons"
    cp "$WORK/pub-$rid/$PROGRAM" "$dir/atelier"
    while IFS= read -r n; do cp "$WORK/pub-$rid/$n" "$dir/"; done < <(natives_of $rid)
    copy_assets $rid "$dir"
    cp "$ICONS/atelier.png" "$ICONS/atelier.svg" "$dir/icons/"
    cp "$SRC/packaging/atelier.desktop" "$SRC/packaging/install.sh" "$SRC/packaging/uninstall.sh" "$dir/"
    sed "s/@VERSION@/$VERSION/g" "$SRC/packaging/README-linux.txt" >"$dir/README.txt"
    chmod 755 "$dir/atelier" "$dir/install.sh" "$dir/uninstall.sh"
    tar -C "$WORK/stage" --owner=0 --group=0 --numeric-owner -czf "$OUT/$name.tar.gz" "$name"
    say "built $OUT/$name.tar.gz ($(du -k "$OUT/$name.tar.gz" | cut -f1) KB)"
}

# Windows: self-contained, trimmed, one atelier.exe (the managed code inside it) with its icon.
build_windows() {
    local rid=win-x64 name="atelier-$VERSION-win-x64" dir
    publish $rid --self-contained -p:PublishTrimmed=true -p:PublishSingleFile=true \
        -p:ApplicationIcon="$ICONS/atelier.ico"
    check_natives $rid
    dir="$WORK/stage/$name"
    mkdir -p "$dir"
    cp "$WORK/pub-$rid/$PROGRAM.exe" "$dir/atelier.exe"
    while IFS= read -r n; do cp "$WORK/pub-$rid/$n" "$dir/"; done < <(natives_of $rid)
    copy_assets $rid "$dir"
    sed "s/@VERSION@/$VERSION/g; s/\$/\r/" "$SRC/packaging/README-windows.txt" >"$dir/README.txt"
    (cd "$WORK/stage" && rm -f "$OUT/$name.zip" && zip -qr -X "$OUT/$name.zip" "$name")
    say "built $OUT/$name.zip ($(du -k "$OUT/$name.zip" | cut -f1) KB)"
}

# macOS: Atelier.app, self-contained, trimmed, one program with its libraries beside it in
# Contents/MacOS and the assets in Contents/Resources. The SDK signs the program ad hoc (an
# arm64 Mac runs nothing unsigned); it carries no developer signature.
build_macos() {
    local rid=osx-arm64 name="atelier-$VERSION-osx-arm64" dir app
    publish $rid --self-contained -p:PublishTrimmed=true -p:PublishSingleFile=true
    check_natives $rid
    dir="$WORK/stage/$name"
    app="$dir/Atelier.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    sed "s/@SHORTVERSION@/$SHORT/g" "$SRC/packaging/Info.plist" >"$app/Info.plist"
    cp "$WORK/pub-$rid/$PROGRAM" "$app/MacOS/atelier"
    while IFS= read -r n; do cp "$WORK/pub-$rid/$n" "$app/MacOS/"; done < <(natives_of $rid)
    chmod 755 "$app/MacOS/"*
    copy_assets $rid "$app/Resources"
    cp "$ICONS/atelier.icns" "$app/Resources/atelier.icns"
    sed "s/@VERSION@/$VERSION/g" "$SRC/packaging/README-macos.txt" >"$dir/README.txt"
    (cd "$dir" && rm -f "$OUT/$name.zip" && zip -qr -X -y "$OUT/$name.zip" Atelier.app README.txt)
    say "built $OUT/$name.zip ($(du -k "$OUT/$name.zip" | cut -f1) KB)"
}

: >"$NATIVES_REPORT"
for t in $TARGETS; do
    case $t in
        linux-x64) build_linux ;;
        win-x64) build_windows ;;
        osx-arm64) build_macos ;;
        *) fail "unknown target '$t' (linux-x64, win-x64, osx-arm64)" ;;
    esac
done
say "native libraries and the NuGet packages they come from:"
sed 's/^/    /' "$NATIVES_REPORT" >&2

[ "$CHECKS" = 1 ] || { say "checks skipped (PACKAGE_CHECKS=0)"; exit 0; }

# ---------------------------------------------------------------------------------------------
# Checks.
SCRIPTS="$SRC/tests/scripts"
CHECK="$WORK/check"
mkdir -p "$CHECK"

# A copy of the assets whose title layout names a controller the game lacks.
broken_assets() { # FROM DEST
    cp -R "$1" "$2"
    sed -i 's/^controller startscript$/controller nosuchscript/' "$2/screens/taitlegamen.layout"
    grep -qx 'controller nosuchscript' "$2/screens/taitlegamen.layout" || fail "the title layout names no controller startscript"
    grep -nx 'controller nosuchscript' "$2/screens/taitlegamen.layout" | cut -d: -f1
}

free_display() {
    local n
    for n in $(seq 90 140); do
        [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || { echo ":$n"; return; }
    done
    fail "no free X display number"
}

check_linux() {
    local name="atelier-$VERSION-linux-x64" archive="$OUT/atelier-$VERSION-linux-x64.tar.gz" size here
    say "checking $name.tar.gz ..."
    size=$(stat -c %s "$archive")
    [ "$size" -lt $((40 * 1024 * 1024)) ] || fail "the Linux archive is $((size / 1024 / 1024)) MB, not under 40 MB"
    here="$CHECK/linux"
    mkdir -p "$here/empty"
    tar -xzf "$archive" -C "$here/empty"
    local dir="$here/empty/$name" f
    for f in atelier atelier.desktop icons/atelier.png icons/atelier.svg README.txt install.sh uninstall.sh assets/screens/taitlegamen.layout; do
        [ -e "$dir/$f" ] || fail "linux: $f is missing from the archive"
    done
    for f in atelier install.sh uninstall.sh; do [ -x "$dir/$f" ] || fail "linux: $f is not executable"; done
    [ "$(od -A n -t x1 -j 16 -N 8 "$dir/icons/atelier.png" | tr -d ' \n')" = 0000010000000100 ] || fail "linux: icons/atelier.png is not 256 × 256"
    grep -q '^Exec=atelier$' "$dir/atelier.desktop" && grep -q '^Icon=atelier$' "$dir/atelier.desktop" || fail "linux: the desktop entry"
    desktop-file-validate "$dir/atelier.desktop" || fail "linux: the desktop entry is not valid"
    if ldd "$dir/atelier" | grep -E "not found|coreclr|hostfxr|libclrjit"; then fail "linux: atelier needs a library it does not carry"; fi

    # The runs, in a mount namespace of their own in which the .NET runtime, the SDK and the
    # NuGet cache are not there.
    local line display
    line=$(broken_assets "$dir/assets" "$here/broken-assets")
    display=$(free_display)
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >"$here/xvfb.log" 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
    cat >"$here/run.sh" <<EOF
set -euo pipefail
for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet "$HOME/.dotnet" "$NUGET"; do
    [ -d "\$d" ] && mount -t tmpfs -o size=1m none "\$d"
done
export PATH=/usr/local/bin:/usr/bin:/bin HOME="$here/home" XDG_DATA_HOME="$here/home/data" XDG_CACHE_HOME="$here/home/cache" XDG_RUNTIME_DIR="$here/home/run"
unset DOTNET_ROOT DOTNET_HOST_PATH
mkdir -p "\$HOME" "\$XDG_RUNTIME_DIR"
chmod 700 "\$XDG_RUNTIME_DIR"
if command -v dotnet >/dev/null || [ -e /usr/share/dotnet/dotnet ]; then echo "dotnet is still there" >&2; exit 1; fi
cd "$here"
game="$dir/atelier"

[ "\$("\$game" --version)" = "atelier $VERSION${COMMIT:++$COMMIT}" ] || { echo "--version printed: \$("\$game" --version)" >&2; exit 1; }

for part in 1 2 3 4; do
    "\$game" --headless --store "$here/store" --script "$SCRIPTS/walkthrough-\$part.script" 2>"$here/walk-\$part.err" \
        || { echo "walkthrough part \$part:" >&2; cat "$here/walk-\$part.err" >&2; exit 1; }
done
[ -s "$here/store/progress.json" ] || { echo "no progress was saved" >&2; exit 1; }

set +e
ATELIER_ASSETS="$here/broken-assets" "\$game" --headless 2>"$here/broken.err"
code=\$?
set -e
[ \$code = 3 ] && grep -qF "screens/taitlegamen.layout:$line: nosuchscript: no such controller in the game" "$here/broken.err" \
    || { echo "a layout naming a missing controller gave status \$code:" >&2; cat "$here/broken.err" >&2; exit 1; }

printf 'wait 1\nexpect screen taitlegamen\nexpect showing newgame\nscreenshot %s\nquit\n' "$here/title.png" >"$here/title.script"
DISPLAY=$display ATELIER_TRACE=1 timeout 60 "\$game" --store "$here/store-window" --script "$here/title.script" 2>"$here/window.err" \
    || { echo "the window run failed:" >&2; cat "$here/window.err" >&2; exit 1; }
grep -q "trace first-frame" "$here/window.err" || { echo "the window presented no frame:" >&2; cat "$here/window.err" >&2; exit 1; }
EOF
    local unshare=(unshare -m)
    [ "$(id -u)" -eq 0 ] || unshare=(unshare -rm)
    "${unshare[@]}" bash "$here/run.sh" || fail "linux: the unpacked game with no .NET on the machine"
    kill "$XVFB_PID" 2>/dev/null || true
    XVFB_PID=
    [ -s "$here/title.png" ] || fail "linux: the window took no screenshot of the title"
    local spread
    spread=$(identify -format '%[fx:int(standard_deviation*1000)]' "$here/title.png")
    [ "$spread" -gt 20 ] || fail "linux: the title's screenshot is blank"
    say "linux: no .NET on the machine: --version, the walkthrough, the broken layout (line $line) and the title in the window pass"

    # install.sh and uninstall.sh, in a scratch home.
    local home="$here/install-home"
    mkdir -p "$home/.local/share/atelier"
    echo '{}' >"$home/.local/share/atelier/progress.json"
    (cd "$dir" && env -u XDG_DATA_HOME HOME="$home" ./install.sh >/dev/null) || fail "linux: install.sh"
    for f in .local/bin/atelier .local/lib/atelier/atelier .local/lib/atelier/uninstall.sh .local/share/applications/atelier.desktop \
             .local/share/icons/hicolor/256x256/apps/atelier.png .local/share/icons/hicolor/scalable/apps/atelier.svg; do
        [ -e "$home/$f" ] || fail "linux: install.sh did not install ~/$f"
    done
    grep -qx "Exec=\"$home/.local/lib/atelier/atelier\"" "$home/.local/share/applications/atelier.desktop" || fail "linux: the installed menu entry's Exec"
    (cd / && HOME="$home" "$home/.local/bin/atelier" --version) | grep -qF "atelier $VERSION" || fail "linux: the installed command"
    env -u XDG_DATA_HOME HOME="$home" "$home/.local/lib/atelier/uninstall.sh" >/dev/null || fail "linux: uninstall.sh"
    for f in .local/bin/atelier .local/lib/atelier .local/share/applications/atelier.desktop .local/share/icons/hicolor/256x256/apps/atelier.png; do
        [ ! -e "$home/$f" ] || fail "linux: uninstall.sh left ~/$f"
    done
    [ -f "$home/.local/share/atelier/progress.json" ] || fail "linux: uninstall.sh removed the saved progress"
    say "linux: install.sh and uninstall.sh pass; the archive is $((size / 1024)) KB"
}

check_windows() {
    local name="atelier-$VERSION-win-x64" here="$CHECK/windows" dir part
    say "checking $name.zip ..."
    mkdir -p "$here/empty"
    unzip -q "$OUT/$name.zip" -d "$here/empty"
    dir="$here/empty/$name"
    for f in atelier.exe README.txt assets/screens/taitlegamen.layout; do [ -e "$dir/$f" ] || fail "windows: $f is missing"; done
    wrestool -l "$dir/atelier.exe" | grep -q "type=group_icon" || fail "windows: atelier.exe carries no icon"
    export WINEPREFIX="$here/wine" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
    local -a wine=(env -u DISPLAY -u WAYLAND_DISPLAY wine)
    wineboot_log="$here/wineboot.log"
    "${wine[@]}" wineboot -i >"$wineboot_log" 2>&1 || true
    local got
    got=$("${wine[@]}" "$dir/atelier.exe" --version 2>"$here/version.err" | tr -d '\r')
    [ "$got" = "atelier $VERSION${COMMIT:++$COMMIT}" ] || { cat "$here/version.err" >&2; fail "windows: --version printed '$got'"; }
    mkdir -p "$here/store"
    for part in 1 2 3 4; do
        "${wine[@]}" "$dir/atelier.exe" --headless --store "$(winepath -w "$here/store")" \
            --script "$(winepath -w "$SCRIPTS/walkthrough-$part.script")" >"$here/walk-$part.out" 2>"$here/walk-$part.err" \
            || { cat "$here/walk-$part.err" >&2; fail "windows: walkthrough part $part under wine"; }
    done
    [ -s "$here/store/progress.json" ] || fail "windows: no progress was saved"
    wineserver -k 2>/dev/null || true
    say "windows: the icon, --version and the walkthrough under wine pass"
}

macho_arm64() { # FILE KIND(2 executable, 6 library): thin arm64, or fat with an arm64 slice
    local magic n i cpu
    magic=$(od -A n -t x1 -N 4 "$1" | tr -d ' ')
    case $magic in
        cffaedfe)
            [ "$(od -A n -t u4 -j 4 -N 4 "$1" | tr -d ' ')" = 16777228 ] || return 1
            [ "$(od -A n -t u4 -j 12 -N 4 "$1" | tr -d ' ')" = "$2" ] ;;
        cafebabe)
            n=$(( 0x$(od -A n -t x1 -j 4 -N 4 "$1" | tr -d ' ') ))
            for ((i = 0; i < n; i++)); do
                cpu=$(od -A n -t x1 -j $((8 + i * 20)) -N 4 "$1" | tr -d ' ')
                [ "$cpu" = 0100000c ] && return 0
            done
            return 1 ;;
        *) return 1 ;;
    esac
}
macho_signed() { # FILE (thin): has a code signature load command
    local ncmds off=32 i cmd size
    ncmds=$(od -A n -t u4 -j 16 -N 4 "$1" | tr -d ' ')
    for ((i = 0; i < ncmds; i++)); do
        read -r cmd size < <(od -A n -t u4 -j $off -N 8 "$1")
        [ "$cmd" = 29 ] && return 0
        off=$((off + size))
    done
    return 1
}
plist_value() { # FILE KEY
    tr -d '\n' <"$1" | sed -n "s:.*<key>$2</key>[[:space:]]*<string>\([^<]*\)</string>.*:\1:p"
}

check_macos() {
    local name="atelier-$VERSION-osx-arm64" here="$CHECK/macos" app expected actual f
    say "checking $name.zip ..."
    mkdir -p "$here/empty"
    unzip -q "$OUT/$name.zip" -d "$here/empty"
    app="$here/empty/Atelier.app/Contents"
    # The whole list of files, nothing missing and nothing more.
    {
        echo README.txt
        echo Atelier.app/Contents/Info.plist
        echo Atelier.app/Contents/MacOS/atelier
        natives_of osx-arm64 | sed 's:^:Atelier.app/Contents/MacOS/:'
        echo Atelier.app/Contents/Resources/atelier.icns
        (cd "$SRC" && find assets -type f | sed 's:^:Atelier.app/Contents/Resources/:')
    } | sort >"$here/expected"
    (cd "$here/empty" && find . -type f | sed 's:^\./::' | sort) >"$here/actual"
    diff -u "$here/expected" "$here/actual" >&2 || fail "macos: the bundle's files are not the expected ones"
    (cd "$SRC" && find assets -type f) | while IFS= read -r f; do
        cmp -s "$SRC/$f" "$app/Resources/$f" || fail "macos: $f differs from the game's"
    done
    xmllint_ok=1
    if command -v xmllint >/dev/null; then xmllint --noout "$app/Info.plist" || xmllint_ok=0; fi
    [ $xmllint_ok = 1 ] || fail "macos: Info.plist is not well-formed"
    [ "$(plist_value "$app/Info.plist" CFBundleExecutable)" = atelier ] || fail "macos: CFBundleExecutable"
    [ "$(plist_value "$app/Info.plist" CFBundlePackageType)" = APPL ] || fail "macos: CFBundlePackageType"
    [ "$(plist_value "$app/Info.plist" CFBundleIconFile)" = atelier.icns ] || fail "macos: CFBundleIconFile"
    [ "$(plist_value "$app/Info.plist" CFBundleShortVersionString)" = "$SHORT" ] || fail "macos: CFBundleShortVersionString"
    [ -n "$(plist_value "$app/Info.plist" CFBundleIdentifier)" ] || fail "macos: CFBundleIdentifier"
    [ -x "$app/MacOS/atelier" ] || fail "macos: Contents/MacOS/atelier is not executable"
    macho_arm64 "$app/MacOS/atelier" 2 || fail "macos: Contents/MacOS/atelier is not an arm64 program"
    macho_signed "$app/MacOS/atelier" || fail "macos: Contents/MacOS/atelier carries no (ad hoc) signature: an arm64 Mac would not run it"
    while IFS= read -r f; do
        macho_arm64 "$app/MacOS/$f" 6 || fail "macos: $f is not an arm64 library"
    done < <(natives_of osx-arm64)
    [ "$(head -c 4 "$app/Resources/atelier.icns")" = icns ] \
        && [ $(( 0x$(od -A n -t x1 -j 4 -N 4 "$app/Resources/atelier.icns" | tr -d ' ') )) = "$(stat -c %s "$app/Resources/atelier.icns")" ] \
        || fail "macos: atelier.icns is not an icon file"
    grep -q "xattr -dr com.apple.quarantine" "$here/empty/README.txt" || fail "macos: the README does not say how to open the unsigned app"
    say "macos: the bundle's $(wc -l <"$here/actual") files, Info.plist, the arm64 program and libraries and the icon pass"
}

for t in $TARGETS; do
    case $t in
        linux-x64) check_linux ;;
        win-x64) check_windows ;;
        osx-arm64) check_macos ;;
    esac
done
say "all packages built and checked:"
for t in $TARGETS; do ls -l "$OUT"/atelier-"$VERSION"-"$t".* >&2; done
