#!/usr/bin/env bash
# Builds the packages a player runs without the .NET SDK, then checks each one:
#
#   atelier-VERSION-linux-x64.tar.gz   compiled ahead of time (NativeAOT): atelier, its native
#                                      libraries and assets, a menu entry, icons, AppStream
#                                      metainfo, install.sh and uninstall.sh
#   atelier_DEBVERSION_amd64.deb       the same program for Debian and Ubuntu, in /usr/lib/atelier
#   atelier-VERSION-win-x64.zip        self-contained and trimmed: atelier.exe, a windowed program
#                                      with its icon, version and manifest
#   atelier-VERSION-osx-arm64.zip      Atelier.app, self-contained and trimmed, arm64 only, its
#                                      libraries in Contents/Frameworks, signed ad hoc as a whole
#   SHA256SUMS                         the SHA-256 of each package built
#
# Every package carries THIRD-PARTY-NOTICES.txt, the licences of the libraries it bundles.
# The archives are the same byte for byte when built twice from one commit: every file's time
# is the commit's, entries are sorted, modes normalised, and the programs built reproducibly.
#
#   tools/package.sh OUTDIR [VERSION]
#   PACKAGE_TARGETS="linux-x64 win-x64" tools/package.sh OUTDIR     only some of the packages
#   PACKAGE_CHECKS=0 tools/package.sh OUTDIR                        build without the checks
#   PACKAGE_KEEP=1 tools/package.sh OUTDIR                          keep the work folder (logs, screenshots)
#   PACKAGE_MIRROR=URL                                              the Debian mirror of the chroot checks
#   PACKAGE_MAINTAINER="Name <address>"                             the .deb's Maintainer
#
# VERSION defaults to the build's own: the release tag vX.Y.Z on HEAD, else Directory.Build.props'
# VersionPrefix. The checkout's files (tracked and new, never bin/ or obj/) are copied and built
# afresh, so a package never carries a stale build.
#
# The checks, after building:
#   - SHA256SUMS verifies; every native library beside the program is byte for byte the one of
#     a NuGet package the game restores (for macOS: the arm64 slice of it, signed anew), at the
#     version of its managed binding; the trimmer and the AOT compiler report no warning about
#     our code; every package holds the notices, each bundled package named in them;
#   - Linux: unpacked into an empty folder and run with the .NET runtime, the NuGet cache and
#     OpenSSL hidden: --version, --help, the four-sitting walkthrough headless, a layout naming
#     a controller the game lacks (refused with its file and line), then the window under Xvfb
#     showing the title with its icon set; install.sh and uninstall.sh in a scratch home; the
#     desktop entry and the metainfo validated; under 40 MB compressed;
#   - Debian: lintian; then on a fresh minimal Debian 12 (debootstrap --variant=minbase) the .deb
#     installed with apt-get, and in a second one the tar.gz with the README's dependencies:
#     each plays the four walkthroughs headless and shows the title in a window;
#   - Windows: atelier.exe is a windowed (GUI-subsystem) program naming itself Atelier, with its
#     icon, manifest and version; --version, --help and the walkthrough headless under wine
#     (Debian's wine64, installed when missing);
#   - macOS: the bundle's layout file by file (Info.plist, the arm64 program, the thin arm64
#     libraries in Frameworks, the icon at every size, every asset) and its signature: every
#     page of every program and library, Info.plist bound and each resource sealed.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
[ $# -ge 1 ] && [ $# -le 2 ] || { echo "usage: tools/package.sh OUTDIR [VERSION]" >&2; exit 2; }
mkdir -p "$1"
OUT=$(cd "$1" && pwd)
TARGETS=${PACKAGE_TARGETS:-linux-x64 win-x64 osx-arm64}
CHECKS=${PACKAGE_CHECKS:-1}
WORK=$(mktemp -d /tmp/atelier-package.XXXXXX)
XVFB_PID=
APP_ID=local.atelier.escape

cleanup() {
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    [ -n "${WINEPREFIX:-}" ] && command -v wineserver >/dev/null && WINEPREFIX=$WINEPREFIX wineserver -k 2>/dev/null || true
    if [ "${PACKAGE_KEEP:-0}" = 1 ]; then say "work folder kept: $WORK"; else rm -rf --one-file-system "$WORK"; fi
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
need_packages tar:tar gzip:gzip zip:zip unzip:unzip rsvg-convert:librsvg2-bin icotool:icoutils wrestool:icoutils \
    dpkg-deb:dpkg xz:xz-utils objdump:binutils
case " $TARGETS " in *" win-x64 "*) command -v llvm-rc >/dev/null || ls /usr/bin/llvm-rc-* >/dev/null 2>&1 || apt_install llvm ;; esac
if [ "$CHECKS" = 1 ]; then
    need_packages unshare:util-linux Xvfb:xvfb xdotool:xdotool xprop:x11-utils identify:imagemagick \
        desktop-file-validate:desktop-file-utils appstreamcli:appstream xmllint:libxml2-utils
    case " $TARGETS " in *" linux-x64 "*) need_packages lintian:lintian debootstrap:debootstrap ;; esac
    case " $TARGETS " in *" win-x64 "*) need_packages wine:wine64 winepath:wine64 ;; esac
fi
LLVM_RC=$(command -v llvm-rc || ls /usr/bin/llvm-rc-* 2>/dev/null | sort -V | tail -1 || true)

# ---------------------------------------------------------------------------------------------
# The version, and the time every packaged file carries: the commit's.
if [ $# -ge 2 ]; then
    VERSION=$2
elif tag=$(git -C "$ROOT" describe --tags --exact-match --match 'v[0-9]*' HEAD 2>/dev/null); then
    VERSION=${tag#v}
else
    VERSION=$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' "$ROOT/Directory.Build.props")
fi
[[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || fail "version '$VERSION' is not of the form 1.2.3 or 1.2.3-beta.1"
SHORT=${VERSION%%-*}
DEBVERSION=${VERSION/-/\~}   # 1.2.3-beta.1 sorts before 1.2.3 in Debian as 1.2.3~beta.1
COMMIT=$(git -C "$ROOT" rev-parse --short=12 HEAD 2>/dev/null || true)
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git -C "$ROOT" log -1 --format=%ct HEAD 2>/dev/null || echo 0)}
export TZ=UTC LC_ALL=C.UTF-8
DATE=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
YEAR=${DATE%%-*}
AUTHORS=$(sed -n 's:.*<Authors>\(.*\)</Authors>.*:\1:p' "$ROOT/Directory.Build.props")
# Who answers for the .deb (its Maintainer field and changelog); a distribution sets its own.
MAINTAINER=${PACKAGE_MAINTAINER:-$AUTHORS <atelier@users.noreply.example.org>}
say "version $VERSION${COMMIT:+ (commit $COMMIT)}, files dated $DATE, into $OUT"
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

# Fills in a packaging template.
fill() { # FILE
    sed -e "s/@VERSION@/$VERSION/g; s/@SHORTVERSION@/$SHORT/g; s/@DEBVERSION@/$DEBVERSION/g; s/@DATE@/$DATE/g" \
        -e "s/@YEAR@/$YEAR/g; s/@AUTHORS@/$AUTHORS/g; s/@APPID@/$APP_ID/g" "$1"
}

# ---------------------------------------------------------------------------------------------
# Icons from the SVG: PNG from 16 to 1024 px, .ico for Windows, .icns for macOS.
ICONS="$WORK/icons"
mkdir -p "$ICONS"
cp "$SRC/packaging/atelier.svg" "$ICONS/atelier.svg"
for s in 16 24 32 48 64 128 256 512 1024; do
    rsvg-convert -w $s -h $s "$SRC/packaging/atelier.svg" -o "$ICONS/atelier-$s.png"
done
icotool -c -o "$ICONS/atelier.ico" "$ICONS"/atelier-{16,24,32,48,64}.png -r "$ICONS/atelier-256.png"

be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }
ICNS_TYPES="icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024 ic11:32 ic12:64 ic13:256 ic14:512"
{   # icns: a header, then a PNG for each size, and for each "@2x" (ic10-ic14: twice the pixels)
    body="$WORK/icns.body"
    : >"$body"
    for e in $ICNS_TYPES; do
        png="$ICONS/atelier-${e##*:}.png"
        { printf '%s' "${e%%:*}"; be32 $(( $(stat -c %s "$png") + 8 )); cat "$png"; } >>"$body"
    done
    { printf 'icns'; be32 $(( $(stat -c %s "$body") + 8 )); cat "$body"; } >"$ICONS/atelier.icns"
}

# ---------------------------------------------------------------------------------------------
# The notices every package carries: ours for the libraries whose packages bring no licence
# text, then those the packages bring (SkiaSharp's and HarfBuzzSharp's with the libraries
# inside them, .NET's), then the font's.
notices() { # RID DEST
    local rid=$1 dest=$2 dotnet_dir="" name ver
    local assets="$SRC/src/Atelier.Desktop/obj/project.assets.json"
    while read -r name ver; do
        [ -f "$NUGET/${name,,}/$ver/THIRD-PARTY-NOTICES.TXT" ] && { dotnet_dir="$NUGET/${name,,}/$ver"; break; }
    done < <(tr -d '\n ' <"$assets" | grep -oE '"name":"Microsoft\.NETCore\.App\.Runtime[^"]*","version":"\[[0-9.]+' \
             | sed 's/"name":"\([^"]*\)","version":"\[\(.*\)/\1 \2/')
    [ -n "$dotnet_dir" ] || fail "$rid: no .NET runtime pack with its notices was restored"
    local skia="$NUGET/skiasharp/$(skia_version)"
    [ -f "$skia/LICENSE.txt" ] || fail "$rid: SkiaSharp's licence is not in its package"
    local skia_natives
    skia_natives=$(ls -d "$NUGET"/skiasharp.nativeassets.*/"$(skia_version)" | head -1)
    {
        fill "$SRC/packaging/third-party-notices.txt"
        section "SkiaSharp and HarfBuzzSharp                      NuGet: SkiaSharp, HarfBuzzSharp" "$skia/LICENSE.txt"
        section "Skia, HarfBuzz and the libraries in SkiaSharp's native library   NuGet: SkiaSharp.NativeAssets.*" "$skia_natives/THIRD-PARTY-NOTICES.txt"
        section ".NET (its runtime is compiled into the program)" "$dotnet_dir/LICENSE.TXT" "$dotnet_dir/THIRD-PARTY-NOTICES.TXT"
        section "M PLUS 1, the font (assets/fonts/Mplus1-Medium.otf)" "$SRC/assets/fonts/OFL.txt"
    } | sed 's/\r$//' >"$dest"
}
section() { # TITLE FILE...
    local title=$1; shift
    printf '\n\n################################################################################\n# %s\n################################################################################\n\n' "$title"
    cat "$@"
}
skia_version() { sed -n 's:.*Include="SkiaSharp.NativeAssets.Linux.NoDependencies" Version="\([^"]*\)".*:\1:p' "$SRC/src/Atelier.Desktop/Atelier.Desktop.csproj"; }

# ---------------------------------------------------------------------------------------------
# Archives and packages that are the same byte for byte from the same sources.
normalise() { # DIR: modes (programs and scripts 755, the rest 644) and times (the commit's)
    find "$1" -type d -exec chmod 755 {} +
    find "$1" -type f -exec chmod 644 {} +
    find "$1" -type f \( -name atelier -o -name atelier.exe -o -name '*.sh' -o -path '*/Contents/MacOS/*' -o -name '*.so' -o -name '*.dylib' \) -exec chmod 755 {} +
    find "$1" -depth -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}
make_tar() { # DIR-PARENT NAME ARCHIVE
    tar -C "$1" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner \
        --format=gnu -cf - "$2" | gzip -n -9 >"$3"
}
make_zip() { # DIR ARCHIVE ENTRY...: the entries' files, in sorted order, without extra attributes
    local dir=$1 archive=$2; shift 2
    rm -f "$archive"
    (cd "$dir" && find "$@" | LC_ALL=C sort | zip -q -X -D -y "$archive" -@)
}

# ---------------------------------------------------------------------------------------------
# Publishing.
PROGRAM=Atelier.Desktop
publish() { # RID EXTRA-ARGS...
    local rid=$1; shift
    say "publishing $rid ..."
    # Trimmed package assemblies keep no debug directory: it would name the build's own folder.
    dotnet publish "$SRC/src/Atelier.Desktop" -c Release -r "$rid" -nologo \
        -p:AtelierVersion="$VERSION" ${COMMIT:+-p:SourceRevisionId=$COMMIT} \
        -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false -p:TrimmerRemoveSymbols=true \
        -p:ContinuousIntegrationBuild=true -p:Deterministic=true -p:PathMap="$SRC=/_" \
        "$@" -o "$WORK/pub-$rid" >"$WORK/publish-$rid.log" 2>&1 \
        || { tail -40 "$WORK/publish-$rid.log" >&2; fail "publish $rid"; }
    # Trim and AOT warnings about our own code fail the package; a package assembly's summary
    # warning (IL2104/IL3053, "Assembly 'X' produced ... warnings") is shown, not fatal.
    local ours
    ours=$(grep -E "warning IL[0-9]+" "$WORK/publish-$rid.log" | grep -vE "warning IL(2104|3053):" | sort -u || true)
    grep -E "warning IL(2104|3053):" "$WORK/publish-$rid.log" | sort -u | sed 's/^/package: note: /' >&2 || true
    [ -z "$ours" ] || { echo "$ours" >&2; fail "trim or AOT warnings in $rid"; }
}

# The native libraries a package carries: every file the publish put beside the program that
# is neither the program, nor debug symbols, nor the assets; less HarfBuzzSharp's, which only
# Svg.Skia's text shaping would load, and no picture of the game has text.
NATIVES_REPORT="$WORK/natives.txt"
natives_of() { # RID
    find "$WORK/pub-$1" -maxdepth 1 -type f ! -name "$PROGRAM" ! -name "$PROGRAM.exe" \
        ! -name '*.pdb' ! -name '*.dbg' ! -name '*.dSYM' ! -name 'libHarfBuzzSharp.*' -printf '%f\n' | sort
}
# Each must be a NuGet package's file, byte for byte, from a package the game restores, at the
# version of its managed binding.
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

copy_assets() { # RID DEST
    cp -R "$WORK/pub-$1/assets" "$2/assets"
}

# ---------------------------------------------------------------------------------------------
# Linux: NativeAOT, as a tar.gz to unpack anywhere and as a .deb.
PACKAGES=()
linux_icons() { # DEST: the hicolor tree, each size and the SVG, under the game's id
    local s
    for s in 16 24 32 48 64 128 256 512; do
        mkdir -p "$1/hicolor/${s}x$s/apps"
        cp "$ICONS/atelier-$s.png" "$1/hicolor/${s}x$s/apps/$APP_ID.png"
    done
    mkdir -p "$1/hicolor/scalable/apps"
    cp "$ICONS/atelier.svg" "$1/hicolor/scalable/apps/$APP_ID.svg"
}
build_linux() {
    local rid=linux-x64 name="atelier-$VERSION-linux-x64" dir
    publish $rid -p:PublishAot=true -p:StripSymbols=true
    check_natives $rid
    dir="$WORK/stage/$name"
    mkdir -p "$dir/icons"
    cp "$WORK/pub-$rid/$PROGRAM" "$dir/atelier"
    while IFS= read -r n; do cp "$WORK/pub-$rid/$n" "$dir/"; done < <(natives_of $rid)
    copy_assets $rid "$dir"
    linux_icons "$dir/icons"
    cp "$SRC/packaging/$APP_ID.desktop" "$SRC/packaging/install.sh" "$SRC/packaging/uninstall.sh" "$dir/"
    fill "$SRC/packaging/$APP_ID.metainfo.xml" >"$dir/$APP_ID.metainfo.xml"
    fill "$SRC/packaging/README-linux.txt" >"$dir/README.txt"
    notices $rid "$dir/THIRD-PARTY-NOTICES.txt"
    normalise "$dir"
    make_tar "$WORK/stage" "$name" "$OUT/$name.tar.gz"
    PACKAGES+=("$name.tar.gz")
    say "built $OUT/$name.tar.gz ($(du -k "$OUT/$name.tar.gz" | cut -f1) KB)"
    build_deb "$dir"
}

# The .deb: the program in /usr/lib/atelier, the command /usr/games/atelier, the menu entry, the
# icons, the metainfo, a manual page, the copyright (the notices) and a changelog.
DEB_DEPENDS="libc6 (>= 2.34), libstdc++6 (>= 6), libx11-6, libxext6"
# What SDL loads when it is there: the rest of X11's extensions, Wayland, sound, the keyboard
# map, the session bus and device hotplug; OpenGL and Vulkan only where a graphics card draws.
DEB_RECOMMENDS="libxcursor1, libxi6, libxfixes3, libxrandr2, libxss1, libxkbcommon0, libwayland-client0, libwayland-cursor0, libwayland-egl1, libdecor-0-0, libasound2, libpulse0, libpipewire-0.3-0, libdbus-1-3, libudev1"
DEB_SUGGESTS="libgl1, libegl1, libvulkan1"
build_deb() { # STAGED-LINUX-DIR
    local from=$1 name="atelier_${DEBVERSION}_amd64" root="$WORK/deb/root" f
    rm -rf "$WORK/deb"
    mkdir -p "$root/DEBIAN" "$root/usr/lib/atelier" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" \
        "$root/usr/share/icons" "$root/usr/share/doc/atelier" "$root/usr/share/man/man6"
    cp "$from/atelier" "$root/usr/lib/atelier/"
    # The libraries without their symbols, as Debian ships libraries (the tar.gz keeps the packages' files as they are).
    while IFS= read -r n; do
        strip --strip-unneeded --remove-section=.comment --remove-section=.note -o "$root/usr/lib/atelier/$n" "$from/$n"
    done < <(natives_of linux-x64)
    cp -R "$from/assets" "$root/usr/lib/atelier/assets"
    ln -s ../lib/atelier/atelier "$root/usr/games/atelier"
    cp "$from/$APP_ID.desktop" "$root/usr/share/applications/"
    cp "$from/$APP_ID.metainfo.xml" "$root/usr/share/metainfo/"
    cp -R "$from/icons/hicolor" "$root/usr/share/icons/hicolor"
    fill "$SRC/packaging/atelier.6" | gzip -n -9 >"$root/usr/share/man/man6/atelier.6.gz"
    {
        echo "Atelier"
        echo "Copyright $YEAR $AUTHORS"
        echo
        echo "The libraries the game carries, and their licences:"
        echo
        cat "$from/THIRD-PARTY-NOTICES.txt"
    } >"$root/usr/share/doc/atelier/copyright"
    printf 'atelier (%s) stable; urgency=medium\n\n  * Atelier %s.\n\n -- %s  %s\n' \
        "$DEBVERSION" "$VERSION" "$MAINTAINER" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -n -9 >"$root/usr/share/doc/atelier/changelog.gz"
    normalise "$root"
    chmod 644 "$root"/usr/lib/atelier/*.so
    local size
    size=$(du -k -s --apparent-size "$root/usr" | cut -f1)
    fill "$SRC/packaging/deb-control" | sed -e "s/@DEPENDS@/$DEB_DEPENDS/; s/@RECOMMENDS@/$DEB_RECOMMENDS/; s/@SUGGESTS@/$DEB_SUGGESTS/; s/@SIZE@/$size/; s/@MAINTAINER@/$MAINTAINER/" \
        >"$root/DEBIAN/control"
    (cd "$root" && find usr -type f | LC_ALL=C sort | xargs md5sum) >"$root/DEBIAN/md5sums"
    chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
    touch -d "@$SOURCE_DATE_EPOCH" "$root/DEBIAN" "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
    dpkg-deb --root-owner-group -Zxz -z9 --build "$root" "$OUT/$name.deb" >/dev/null
    PACKAGES+=("$name.deb")
    say "built $OUT/$name.deb ($(du -k "$OUT/$name.deb" | cut -f1) KB)"
}

# Windows: self-contained, trimmed, one atelier.exe (the managed code inside it), a windowed
# program whose resources (icon, manifest, version) come from packaging/atelier.rc.
build_windows() {
    local rid=win-x64 name="atelier-$VERSION-win-x64" dir res="$WORK/winres"
    [ -n "$LLVM_RC" ] || fail "llvm-rc (Debian's llvm) is needed for the Windows program's resources"
    mkdir -p "$res"
    cp "$ICONS/atelier.ico" "$res/"
    local fv="$SHORT.0"
    fill "$SRC/packaging/atelier.manifest" | sed "s/@FILEVERSION@/$fv/" >"$res/atelier.manifest"
    fill "$SRC/packaging/atelier.rc" | sed "s/@FILEVERSION_COMMAS@/${fv//./,}/; s/@COPYRIGHT@/Copyright © $YEAR $AUTHORS/" >"$res/atelier.rc"
    (cd "$res" && "$LLVM_RC" -no-preprocess -c 65001 -fo atelier.res atelier.rc) || fail "the Windows resources do not compile"
    publish $rid --self-contained -p:PublishTrimmed=true -p:PublishSingleFile=true -p:Win32Resource="$res/atelier.res"
    check_natives $rid
    dir="$WORK/stage/$name"
    mkdir -p "$dir"
    cp "$WORK/pub-$rid/$PROGRAM.exe" "$dir/atelier.exe"
    while IFS= read -r n; do cp "$WORK/pub-$rid/$n" "$dir/"; done < <(natives_of $rid)
    copy_assets $rid "$dir"
    fill "$SRC/packaging/README-windows.txt" | sed 's/$/\r/' >"$dir/README.txt"
    notices $rid "$dir/THIRD-PARTY-NOTICES.txt.lf"
    sed 's/$/\r/' "$dir/THIRD-PARTY-NOTICES.txt.lf" >"$dir/THIRD-PARTY-NOTICES.txt" && rm "$dir/THIRD-PARTY-NOTICES.txt.lf"
    normalise "$dir"
    make_zip "$WORK/stage" "$OUT/$name.zip" "$name"
    PACKAGES+=("$name.zip")
    say "built $OUT/$name.zip ($(du -k "$OUT/$name.zip" | cut -f1) KB)"
}

# macOS: Atelier.app, self-contained, trimmed: the program in Contents/MacOS, the libraries
# (their arm64 code only) in Contents/Frameworks, the assets and icon in Contents/Resources,
# and the whole signed ad hoc by tools/MacBundle (an arm64 Mac runs nothing unsigned; it
# carries no developer signature).
MAC_BUNDLE=
mac_bundle() {
    if [ -z "$MAC_BUNDLE" ]; then
        dotnet build "$SRC/tools/MacBundle" -c Release -nologo -o "$WORK/mac-bundle" >"$WORK/mac-bundle.log" 2>&1 \
            || { tail -20 "$WORK/mac-bundle.log" >&2; fail "tools/MacBundle does not build"; }
        MAC_BUNDLE="$WORK/mac-bundle/mac-bundle.dll"
    fi
    dotnet "$MAC_BUNDLE" "$@"
}
build_macos() {
    local rid=osx-arm64 name="atelier-$VERSION-osx-arm64" dir app
    publish $rid --self-contained -p:PublishTrimmed=true -p:PublishSingleFile=true
    check_natives $rid
    dir="$WORK/stage/$name"
    app="$dir/Atelier.app/Contents"
    mkdir -p "$app/MacOS" "$app/Frameworks" "$app/Resources"
    fill "$SRC/packaging/Info.plist" >"$app/Info.plist"
    cp "$WORK/pub-$rid/$PROGRAM" "$app/MacOS/atelier"
    while IFS= read -r n; do mac_bundle thin "$WORK/pub-$rid/$n" "$app/Frameworks/$n" || fail "macos: $n has no arm64 code"; done < <(natives_of $rid)
    copy_assets $rid "$app/Resources"
    cp "$ICONS/atelier.icns" "$app/Resources/atelier.icns"
    fill "$SRC/packaging/README-macos.txt" >"$dir/README.txt"
    notices $rid "$dir/THIRD-PARTY-NOTICES.txt"
    cp "$dir/THIRD-PARTY-NOTICES.txt" "$app/Resources/THIRD-PARTY-NOTICES.txt"
    normalise "$dir"
    mac_bundle sign "$dir/Atelier.app" || fail "macos: the bundle could not be signed"
    normalise "$dir"
    make_zip "$dir" "$OUT/$name.zip" Atelier.app README.txt THIRD-PARTY-NOTICES.txt
    PACKAGES+=("$name.zip")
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
(cd "$OUT" && sha256sum "${PACKAGES[@]}" >SHA256SUMS)
say "native libraries and the NuGet packages they come from:"
sed 's/^/    /' "$NATIVES_REPORT" >&2
say "checksums in $OUT/SHA256SUMS"

[ "$CHECKS" = 1 ] || { say "checks skipped (PACKAGE_CHECKS=0)"; exit 0; }

# ---------------------------------------------------------------------------------------------
# Checks.
SCRIPTS="$SRC/tests/scripts"
CHECK="$WORK/check"
mkdir -p "$CHECK"

(cd "$OUT" && sha256sum --quiet -c SHA256SUMS) || fail "SHA256SUMS does not verify"
say "SHA256SUMS verifies (${#PACKAGES[@]} packages)"

# The notices: in the package, naming every package the game restores, with the licence texts.
check_notices() { # FILE WHAT
    local f=$1 what=$2 id
    [ -s "$f" ] || fail "$what: no THIRD-PARTY-NOTICES.txt"
    for id in $(grep -oE '^    "[A-Za-z0-9._-]+/[0-9][^"]*": \{' "$SRC/src/Atelier.Desktop/obj/project.assets.json" | sed 's/^    "//; s:/.*::' | sort -u \
              | grep -vE '^(Atelier|Microsoft\.DotNet\.ILCompiler|Microsoft\.NET\.ILLink\.Tasks|runtime\..*\.Microsoft\.DotNet\.ILCompiler)$'); do
        grep -qF "${id%%.NativeAssets.*}" "$f" || fail "$what: THIRD-PARTY-NOTICES.txt does not name $id"
    done
    for text in "Sam Lantinga" "Permission is hereby granted" "Microsoft Public License" "HarfBuzz is licensed" "# skia" \
                ".NET Foundation" "SIL OPEN FONT LICENSE"; do
        grep -qiF "$text" "$f" || fail "$what: THIRD-PARTY-NOTICES.txt lacks '$text'"
    done
}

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
start_xvfb() {
    [ -n "$XVFB_PID" ] && return
    DISPLAY_NO=$(free_display)
    Xvfb "$DISPLAY_NO" -screen 0 1280x1024x24 -nolisten tcp >"$CHECK/xvfb.log" 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISPLAY_NO#:}" ] && break; sleep 0.1; done
}

# The commands every Linux run plays through: GAME, WHERE (a writable folder), SCRIPTS, DISPLAY
# (set for the window). Written into a script so that it runs the same on the machine and in the
# chroots.
game_runs() { # EXPECTED-VERSION
    cat <<EOF
set -euo pipefail
[ "\$("\$GAME" --version)" = "atelier $1" ] || { echo "--version printed: \$("\$GAME" --version)" >&2; exit 1; }
"\$GAME" --help | grep -q -- '--render-sounds DIR' || { echo "--help does not list the options" >&2; exit 1; }
for part in 1 2 3 4; do
    "\$GAME" --headless --store "\$WHERE/store" --script "\$SCRIPTS/walkthrough-\$part.script" 2>"\$WHERE/walk-\$part.err" \\
        || { echo "walkthrough part \$part:" >&2; cat "\$WHERE/walk-\$part.err" >&2; exit 1; }
done
[ -s "\$WHERE/store/progress.json" ] || { echo "no progress was saved" >&2; exit 1; }
printf 'wait 1\nexpect screen taitlegamen\nexpect showing newgame\nscreenshot %s\nwait 1\nquit\n' "\$WHERE/title.png" >"\$WHERE/title.script"
ATELIER_TRACE=1 timeout 60 "\$GAME" --store "\$WHERE/store-window" --script "\$WHERE/title.script" 2>"\$WHERE/window.err" \\
    || { echo "the window run failed:" >&2; cat "\$WHERE/window.err" >&2; exit 1; }
grep -q "trace first-frame" "\$WHERE/window.err" || { echo "the window presented no frame:" >&2; cat "\$WHERE/window.err" >&2; exit 1; }
[ -s "\$WHERE/title.png" ] || { echo "the window took no screenshot of the title" >&2; exit 1; }
EOF
}

check_linux() {
    local name="atelier-$VERSION-linux-x64" archive="$OUT/atelier-$VERSION-linux-x64.tar.gz" size here
    say "checking $name.tar.gz ..."
    size=$(stat -c %s "$archive")
    [ "$size" -lt $((40 * 1024 * 1024)) ] || fail "the Linux archive is $((size / 1024 / 1024)) MB, not under 40 MB"
    here="$CHECK/linux"
    mkdir -p "$here/empty"
    tar -xzf "$archive" -C "$here/empty"
    local dir="$here/empty/$name" f s
    for f in atelier libSDL3.so libSkiaSharp.so $APP_ID.desktop $APP_ID.metainfo.xml icons/hicolor/scalable/apps/$APP_ID.svg README.txt \
             THIRD-PARTY-NOTICES.txt install.sh uninstall.sh assets/screens/taitlegamen.layout; do
        [ -e "$dir/$f" ] || fail "linux: $f is missing from the archive"
    done
    [ ! -e "$dir/libHarfBuzzSharp.so" ] || fail "linux: libHarfBuzzSharp.so is shipped, though nothing loads it"
    for s in 16 24 32 48 64 128 256 512; do
        f="$dir/icons/hicolor/${s}x$s/apps/$APP_ID.png"
        [ "$(identify -format '%wx%h' "$f" 2>/dev/null)" = "${s}x$s" ] || fail "linux: the $s px icon"
    done
    for f in atelier install.sh uninstall.sh; do [ -x "$dir/$f" ] || fail "linux: $f is not executable"; done
    check_notices "$dir/THIRD-PARTY-NOTICES.txt" linux
    grep -q '^Exec=atelier$' "$dir/$APP_ID.desktop" && grep -q "^Icon=$APP_ID$" "$dir/$APP_ID.desktop" || fail "linux: the desktop entry"
    desktop-file-validate "$dir/$APP_ID.desktop" || fail "linux: the desktop entry is not valid"
    appstreamcli validate --no-net "$dir/$APP_ID.metainfo.xml" >"$here/appstream.log" 2>&1 || { cat "$here/appstream.log" >&2; fail "linux: the metainfo is not valid"; }
    if ldd "$dir/atelier" | grep -E "not found|coreclr|hostfxr|libclrjit"; then fail "linux: atelier needs a library it does not carry"; fi
    local glibc
    glibc=$(objdump -T "$dir"/atelier "$dir"/*.so | grep -oE 'GLIBC_2\.[0-9]+' | sort -V -u | tail -1)
    [ "$glibc" = GLIBC_2.34 ] || fail "linux: the program needs $glibc, but the README and the .deb say glibc 2.34"

    # The runs, in a mount namespace of their own in which the .NET runtime, the SDK, the NuGet
    # cache and OpenSSL are not there.
    local line
    line=$(broken_assets "$dir/assets" "$here/broken-assets")
    start_xvfb
    {
        cat <<EOF
set -euo pipefail
for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet "$HOME/.dotnet" "$NUGET"; do
    [ -d "\$d" ] && mount -t tmpfs -o size=1m none "\$d"
done
for f in /usr/lib/x86_64-linux-gnu/libssl.so* /usr/lib/x86_64-linux-gnu/libcrypto.so* /lib/x86_64-linux-gnu/libssl.so* /lib/x86_64-linux-gnu/libcrypto.so*; do
    [ -f "\$f" ] && mount --bind /dev/null "\$f"
done
export PATH=/usr/local/bin:/usr/bin:/bin HOME="$here/home" XDG_DATA_HOME="$here/home/data" XDG_CACHE_HOME="$here/home/cache" XDG_RUNTIME_DIR="$here/home/run"
unset DOTNET_ROOT DOTNET_HOST_PATH
mkdir -p "\$HOME" "\$XDG_RUNTIME_DIR"
chmod 700 "\$XDG_RUNTIME_DIR"
if command -v dotnet >/dev/null || [ -e /usr/share/dotnet/dotnet ]; then echo "dotnet is still there" >&2; exit 1; fi
cd "$here"
GAME="$dir/atelier" WHERE="$here" SCRIPTS="$SCRIPTS"
export DISPLAY=$DISPLAY_NO
set +e
ATELIER_ASSETS="$here/broken-assets" "\$GAME" --headless 2>"$here/broken.err"
code=\$?
set -e
[ \$code = 3 ] && grep -qF "screens/taitlegamen.layout:$line: nosuchscript: no such controller in the game" "$here/broken.err" \\
    || { echo "a layout naming a missing controller gave status \$code:" >&2; cat "$here/broken.err" >&2; exit 1; }
EOF
        game_runs "$VERSION${COMMIT:++$COMMIT}"
    } >"$here/run.sh"
    local unshare=(unshare -m)
    [ "$(id -u)" -eq 0 ] || unshare=(unshare -rm)
    "${unshare[@]}" bash "$here/run.sh" || fail "linux: the unpacked game with no .NET and no OpenSSL on the machine"
    local spread
    spread=$(identify -format '%[fx:int(standard_deviation*1000)]' "$here/title.png")
    [ "$spread" -gt 20 ] || fail "linux: the title's screenshot is blank"
    # The window names itself and shows its icon (read while it is open).
    printf 'wait 3\nquit\n' >"$here/icon.script"
    HOME="$here/home" XDG_CACHE_HOME="$here/home/cache" DISPLAY=$DISPLAY_NO timeout 60 "$dir/atelier" --store "$here/store-icon" --script "$here/icon.script" 2>"$here/icon.err" &
    local pid=$! win="" props=""
    for _ in $(seq 40); do win=$(DISPLAY=$DISPLAY_NO xdotool search --name '^Atelier$' 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.1; done
    sleep 1.5
    [ -n "$win" ] && props=$(DISPLAY=$DISPLAY_NO xprop -id "$win" WM_CLASS _NET_WM_ICON 2>/dev/null | head -c 2000 || true)
    wait $pid || { cat "$here/icon.err" >&2; fail "linux: the window run for its icon"; }
    grep -q "\"$APP_ID\"" <<<"$props" || fail "linux: the window's class is not $APP_ID: $(head -1 <<<"$props")"
    grep -q "Icon (128 x 128)" <<<"$props" || fail "linux: the window sets no icon (_NET_WM_ICON)"
    say "linux: no .NET and no OpenSSL on the machine: --version, --help, the walkthrough, the broken layout (line $line), the title in the window, its class and icon pass"

    # install.sh and uninstall.sh, in a scratch home.
    local home="$here/install-home"
    mkdir -p "$home/.local/share/atelier" "$home/.cache/atelier/pictures"
    echo '{}' >"$home/.local/share/atelier/progress.json"
    (cd "$dir" && env -u XDG_DATA_HOME -u XDG_CACHE_HOME HOME="$home" ./install.sh >/dev/null) || fail "linux: install.sh"
    for f in .local/bin/atelier .local/lib/atelier/atelier .local/lib/atelier/uninstall.sh .local/share/applications/$APP_ID.desktop \
             .local/share/metainfo/$APP_ID.metainfo.xml .local/share/icons/hicolor/48x48/apps/$APP_ID.png \
             .local/share/icons/hicolor/512x512/apps/$APP_ID.png .local/share/icons/hicolor/scalable/apps/$APP_ID.svg; do
        [ -e "$home/$f" ] || fail "linux: install.sh did not install ~/$f"
    done
    grep -qx "Exec=\"$home/.local/lib/atelier/atelier\"" "$home/.local/share/applications/$APP_ID.desktop" || fail "linux: the installed menu entry's Exec"
    (cd / && HOME="$home" "$home/.local/bin/atelier" --version) | grep -qF "atelier $VERSION" || fail "linux: the installed command"
    env -u XDG_DATA_HOME -u XDG_CACHE_HOME HOME="$home" "$home/.local/lib/atelier/uninstall.sh" >/dev/null || fail "linux: uninstall.sh"
    for f in .local/bin/atelier .local/lib/atelier .local/share/applications/$APP_ID.desktop .local/share/icons/hicolor/48x48/apps/$APP_ID.png \
             .local/share/metainfo/$APP_ID.metainfo.xml .cache/atelier; do
        [ ! -e "$home/$f" ] || fail "linux: uninstall.sh left ~/$f"
    done
    [ -f "$home/.local/share/atelier/progress.json" ] || fail "linux: uninstall.sh removed the saved progress"
    say "linux: install.sh and uninstall.sh pass; the archive is $((size / 1024)) KB"
}

# ---------------------------------------------------------------------------------------------
# Debian: lintian, then the .deb and the tar.gz each on a fresh minimal Debian 12.
MIRROR=${PACKAGE_MIRROR:-$(sed -n 's/^URIs: *\(http[^ ]*\/debian\)\/\?$/\1/p; s/^deb \(\[[^]]*\] \)\?\(http[^ ]*\/debian\)\/\? bookworm .*/\2/p' \
    /etc/apt/sources.list /etc/apt/sources.list.d/* 2>/dev/null | head -1 || true)}
MIRROR=${MIRROR:-http://deb.debian.org/debian}
CHROOT_CACHE=${XDG_CACHE_HOME:-$HOME/.cache}/atelier-package
fresh_debian() { # DIR: debootstrap --variant=minbase bookworm (its downloads kept between runs)
    local tarball="$CHROOT_CACHE/bookworm-minbase.tgz"
    mkdir -p "$CHROOT_CACHE"
    if [ ! -s "$tarball" ]; then
        say "downloading a minimal Debian 12 from $MIRROR ..."
        debootstrap --variant=minbase --make-tarball="$tarball.part" bookworm "$WORK/debootstrap-dl" "$MIRROR" >"$CHECK/debootstrap-dl.log" 2>&1 \
            || { tail -20 "$CHECK/debootstrap-dl.log" >&2; fail "debootstrap could not download Debian 12"; }
        mv "$tarball.part" "$tarball"
        rm -rf --one-file-system "$WORK/debootstrap-dl"
    fi
    debootstrap --variant=minbase --unpack-tarball="$tarball" bookworm "$1" "$MIRROR" >"$1.log" 2>&1 \
        || { tail -20 "$1.log" >&2; fail "debootstrap could not make a Debian 12 in $1"; }
    printf '#!/bin/sh\nexit 101\n' >"$1/usr/sbin/policy-rc.d"
    chmod 755 "$1/usr/sbin/policy-rc.d"
    cp /etc/resolv.conf "$1/etc/resolv.conf" 2>/dev/null || true
}
in_chroot() { # ROOT SCRIPT: runs SCRIPT as root in ROOT, /proc and the X socket mounted in a namespace of its own
    unshare -m --propagation private bash -c '
        set -e
        mount -t proc proc "$1/proc"
        mkdir -p "$1/tmp/.X11-unix"
        mount --bind /tmp/.X11-unix "$1/tmp/.X11-unix"
        chroot "$1" /bin/bash "$2"
    ' _ "$1" "$2"
}
chroot_runs() { # ROOT GAME-PATH-INSIDE INSTALL-COMMANDS...
    local root=$1 game=$2; shift 2
    mkdir -p "$root/check"
    cp -R "$SCRIPTS" "$root/check/scripts"
    {
        echo 'set -euo pipefail'
        echo 'export DEBIAN_FRONTEND=noninteractive HOME=/root PATH=/usr/sbin:/usr/bin:/sbin:/bin LC_ALL=C.UTF-8'
        echo 'apt-get update -q >/check/apt.log 2>&1 || { cat /check/apt.log >&2; exit 1; }'
        printf '%s >>/check/apt.log 2>&1 || { tail -30 /check/apt.log >&2; exit 1; }\n' "$@"
        echo 'if ls /usr/lib/x86_64-linux-gnu/libssl.so.* >/dev/null 2>&1; then echo "note: OpenSSL came in with the dependencies" >&2; fi'
        echo "export GAME=$game WHERE=/check SCRIPTS=/check/scripts DISPLAY=$DISPLAY_NO XDG_RUNTIME_DIR=/check/run"
        echo 'mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"'
        game_runs "$VERSION${COMMIT:++$COMMIT}"
    } >"$root/check/run.sh"
    in_chroot "$root" /check/run.sh
}
check_debian() {
    local deb="atelier_${DEBVERSION}_amd64.deb" here="$CHECK/debian" tags
    say "checking $deb ..."
    mkdir -p "$here"
    dpkg-deb --info "$OUT/$deb" >"$here/info.txt" || fail "debian: dpkg-deb cannot read $deb"
    grep -q "Depends: libc6 (>= 2.34)" "$here/info.txt" || fail "debian: $deb does not ask for glibc 2.34"
    dpkg-deb --contents "$OUT/$deb" >"$here/contents.txt"
    for f in ./usr/games/atelier ./usr/lib/atelier/atelier ./usr/share/applications/$APP_ID.desktop ./usr/share/metainfo/$APP_ID.metainfo.xml \
             ./usr/share/icons/hicolor/48x48/apps/$APP_ID.png ./usr/share/doc/atelier/copyright ./usr/share/man/man6/atelier.6.gz; do
        grep -qF " $f" "$here/contents.txt" || fail "debian: $deb lacks $f"
    done
    # lintian: every error fails; of the warnings, those about where a game from outside the
    # distribution necessarily differs from one built by it are listed in packaging/lintian-accepted.
    lintian --no-tag-display-limit "$OUT/$deb" >"$here/lintian.txt" 2>&1 || true
    local accepted
    accepted=$(grep -v '^#' "$SRC/packaging/lintian-accepted" | sed '/^$/d' | paste -sd '|')
    tags=$(grep -E '^[EW]: ' "$here/lintian.txt" | grep -vE "^[EW]: atelier: ($accepted)( |$)" || true)
    [ -z "$tags" ] || { echo "$tags" >&2; fail "debian: lintian"; }
    say "debian: lintian passes ($(grep -cE '^[EWI]: ' "$here/lintian.txt" || true) remarks, all accepted)"

    start_xvfb
    fresh_debian "$here/deb-root"
    cp "$OUT/$deb" "$here/deb-root/check-$deb"
    chroot_runs "$here/deb-root" /usr/games/atelier "apt-get install -y -q /check-$deb" \
        || fail "debian: the .deb on a fresh Debian 12"
    say "debian: on a fresh minimal Debian 12, apt-get installs $deb; it plays the walkthrough and opens its window"

    local name="atelier-$VERSION-linux-x64" deps
    deps=$(sed -n 's/^ *sudo apt install \(.*\)$/\1/p' "$SRC/packaging/README-linux.txt" | head -1)
    [ -n "$deps" ] || fail "debian: README-linux.txt lists no dependencies (a line 'sudo apt install ...')"
    fresh_debian "$here/tar-root"
    mkdir -p "$here/tar-root/opt"
    tar -xzf "$OUT/$name.tar.gz" -C "$here/tar-root/opt"
    chroot_runs "$here/tar-root" "/opt/$name/atelier" "apt-get install -y -q --no-install-recommends $deps" \
        || fail "debian: the tar.gz on a fresh Debian 12 with the README's dependencies ($deps)"
    say "debian: the tar.gz on a fresh minimal Debian 12 with only $deps plays the walkthrough and opens its window"
    rm -rf --one-file-system "$here/deb-root" "$here/tar-root"
}

# ---------------------------------------------------------------------------------------------
check_windows() {
    local name="atelier-$VERSION-win-x64" here="$CHECK/windows" dir part
    say "checking $name.zip ..."
    mkdir -p "$here/empty"
    unzip -q "$OUT/$name.zip" -d "$here/empty"
    dir="$here/empty/$name"
    for f in atelier.exe SDL3.dll libSkiaSharp.dll README.txt THIRD-PARTY-NOTICES.txt assets/screens/taitlegamen.layout; do
        [ -e "$dir/$f" ] || fail "windows: $f is missing"
    done
    [ ! -e "$dir/libHarfBuzzSharp.dll" ] || fail "windows: libHarfBuzzSharp.dll is shipped, though nothing loads it"
    check_notices "$dir/THIRD-PARTY-NOTICES.txt" windows
    # The PE header: its optional header's Subsystem, 2 for a windowed program, 3 for a console one.
    local pe subsystem
    pe=$(od -A n -t u4 -j 60 -N 4 "$dir/atelier.exe" | tr -d ' ')
    subsystem=$(od -A n -t u2 -j $((pe + 24 + 68)) -N 2 "$dir/atelier.exe" | tr -d ' ')
    [ "$subsystem" = 2 ] || fail "windows: atelier.exe is not a windowed program (PE subsystem $subsystem)"
    wrestool -l "$dir/atelier.exe" | grep -q "type=group_icon" || fail "windows: atelier.exe carries no icon"
    # The version's strings, one after the other (strings breaks a value at its "©").
    wrestool -x --raw -t 16 "$dir/atelier.exe" | strings -e l | tr '\n' '|' >"$here/version.txt"
    local key value
    while IFS='=' read -r key value; do
        grep -qF "|$key|$value|" "$here/version.txt" || fail "windows: the version resource's $key is not '$value': $(cat "$here/version.txt")"
    done <<EOF
ProductName=Atelier
FileDescription=Atelier
CompanyName=$AUTHORS
OriginalFilename=atelier.exe
ProductVersion=$VERSION
LegalCopyright=Copyright | $YEAR $AUTHORS
EOF
    wrestool -x --raw -t 24 "$dir/atelier.exe" >"$here/manifest.xml"
    xmllint --noout "$here/manifest.xml" || fail "windows: the manifest is not well-formed"
    grep -q '<dpiAwareness[^>]*>PerMonitorV2<' "$here/manifest.xml" || fail "windows: the manifest is not per-monitor DPI aware"
    [ "$(grep -c '<supportedOS ' "$here/manifest.xml")" -ge 4 ] || fail "windows: the manifest lists no supported Windows versions"
    grep -q 'name="Atelier' "$here/manifest.xml" && ! grep -q MyApplication "$here/manifest.xml" || fail "windows: the manifest does not name Atelier"

    export WINEPREFIX="$here/wine" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
    local -a wine=(env -u DISPLAY -u WAYLAND_DISPLAY wine)
    "${wine[@]}" wineboot -i >"$here/wineboot.log" 2>&1 || true
    local got
    got=$("${wine[@]}" "$dir/atelier.exe" --version 2>"$here/version.err" | tr -d '\r')
    [ "$got" = "atelier $VERSION${COMMIT:++$COMMIT}" ] || { cat "$here/version.err" >&2; fail "windows: --version printed '$got'"; }
    "${wine[@]}" "$dir/atelier.exe" --help 2>/dev/null | tr -d '\r' | grep -q -- '--render-sounds DIR' || fail "windows: --help does not list the options"
    mkdir -p "$here/store"
    for part in 1 2 3 4; do
        "${wine[@]}" "$dir/atelier.exe" --headless --store "$(winepath -w "$here/store")" \
            --script "$(winepath -w "$SCRIPTS/walkthrough-$part.script")" >"$here/walk-$part.out" 2>"$here/walk-$part.err" \
            || { cat "$here/walk-$part.err" >&2; fail "windows: walkthrough part $part under wine"; }
    done
    [ -s "$here/store/progress.json" ] || fail "windows: no progress was saved"
    wineserver -k 2>/dev/null || true
    say "windows: a windowed program named Atelier (version, manifest, icon); --version, --help and the walkthrough under wine pass"
}

plist_value() { # FILE KEY
    tr -d '\n' <"$1" | sed -n "s:.*<key>$2</key>[[:space:]]*<string>\([^<]*\)</string>.*:\1:p"
}

check_macos() {
    local name="atelier-$VERSION-osx-arm64" here="$CHECK/macos" app f
    say "checking $name.zip ..."
    mkdir -p "$here/empty"
    unzip -q "$OUT/$name.zip" -d "$here/empty"
    app="$here/empty/Atelier.app/Contents"
    # The whole list of files, nothing missing and nothing more.
    {
        echo README.txt
        echo THIRD-PARTY-NOTICES.txt
        echo Atelier.app/Contents/Info.plist
        echo Atelier.app/Contents/MacOS/atelier
        echo Atelier.app/Contents/_CodeSignature/CodeResources
        natives_of osx-arm64 | sed 's:^:Atelier.app/Contents/Frameworks/:'
        echo Atelier.app/Contents/Resources/atelier.icns
        echo Atelier.app/Contents/Resources/THIRD-PARTY-NOTICES.txt
        (cd "$SRC" && find assets -type f | sed 's:^:Atelier.app/Contents/Resources/:')
    } | sort >"$here/expected"
    (cd "$here/empty" && find . -type f | sed 's:^\./::' | sort) >"$here/actual"
    diff -u "$here/expected" "$here/actual" >&2 || fail "macos: the bundle's files are not the expected ones"
    (cd "$SRC" && find assets -type f) | while IFS= read -r f; do
        cmp -s "$SRC/$f" "$app/Resources/$f" || fail "macos: $f differs from the game's"
    done
    check_notices "$here/empty/THIRD-PARTY-NOTICES.txt" macos
    xmllint --noout "$app/Info.plist" || fail "macos: Info.plist is not well-formed"
    [ "$(plist_value "$app/Info.plist" CFBundleExecutable)" = atelier ] || fail "macos: CFBundleExecutable"
    [ "$(plist_value "$app/Info.plist" CFBundlePackageType)" = APPL ] || fail "macos: CFBundlePackageType"
    [ "$(plist_value "$app/Info.plist" CFBundleIconFile)" = atelier.icns ] || fail "macos: CFBundleIconFile"
    [ "$(plist_value "$app/Info.plist" CFBundleShortVersionString)" = "$SHORT" ] || fail "macos: CFBundleShortVersionString"
    [ "$(plist_value "$app/Info.plist" CFBundleIdentifier)" = "$APP_ID" ] || fail "macos: CFBundleIdentifier is not $APP_ID"
    [ -x "$app/MacOS/atelier" ] || fail "macos: Contents/MacOS/atelier is not executable"
    macho_thin_arm64 "$app/MacOS/atelier" 2 || fail "macos: Contents/MacOS/atelier is not an arm64 program"
    while IFS= read -r f; do
        macho_thin_arm64 "$app/Frameworks/$f" 6 || fail "macos: Frameworks/$f is not a thin arm64 library"
        # The same code as the NuGet package's arm64 slice: the pages before its signature's
        # command differ only where the signature's size is written.
        mac_bundle thin "$WORK/pub-osx-arm64/$f" "$here/nuget-$f"
        cmp -s -n 28 "$here/nuget-$f" "$app/Frameworks/$f" || fail "macos: Frameworks/$f's header is not the package's"
    done < <(natives_of osx-arm64)
    # The icon: every size from 16 to 1024 px, each a PNG of its size.
    local icns="$app/Resources/atelier.icns" at=8 total type len want
    [ "$(head -c 4 "$icns")" = icns ] && total=$(( 0x$(od -A n -t x1 -j 4 -N 4 "$icns" | tr -d ' ') )) && [ "$total" = "$(stat -c %s "$icns")" ] \
        || fail "macos: atelier.icns is not an icon file"
    local found=""
    while [ $at -lt "$total" ]; do
        type=$(dd if="$icns" bs=1 skip=$at count=4 2>/dev/null)
        len=$(( 0x$(od -A n -t x1 -j $((at + 4)) -N 4 "$icns" | tr -d ' ') ))
        dd if="$icns" bs=1M iflag=skip_bytes,count_bytes skip=$((at + 8)) count=$((len - 8)) of="$here/icon.png" 2>/dev/null
        want=$(tr ' ' '\n' <<<"$ICNS_TYPES" | sed -n "s/^$type://p")
        [ -n "$want" ] && [ "$(identify -format '%wx%h' "$here/icon.png")" = "${want}x$want" ] || fail "macos: atelier.icns's $type is not a $want px PNG"
        found="$found $type"
        at=$((at + len))
    done
    [ "$(tr ' ' '\n' <<<"$found" | sed '/^$/d' | sort | tr '\n' ' ')" = "$(tr ' ' '\n' <<<"$ICNS_TYPES" | cut -d: -f1 | sort | tr '\n' ' ')" ] \
        || fail "macos: atelier.icns holds$found, not every size"
    mac_bundle verify "$here/empty/Atelier.app" >"$here/verify.txt" || fail "macos: the bundle's signature"
    grep -q "xattr -dr com.apple.quarantine" "$here/empty/README.txt" && grep -q "Open Anyway" "$here/empty/README.txt" \
        || fail "macos: the README does not say how to open the app the first time"
    say "macos: the bundle's $(wc -l <"$here/actual") files, Info.plist, the arm64 program, the thin libraries in Frameworks, the icon's sizes and the signature pass: $(cat "$here/verify.txt")"
}
macho_thin_arm64() { # FILE KIND(2 executable, 6 library)
    [ "$(od -A n -t x1 -N 4 "$1" | tr -d ' ')" = cffaedfe ] \
        && [ "$(od -A n -t u4 -j 4 -N 4 "$1" | tr -d ' ')" = 16777228 ] \
        && [ "$(od -A n -t u4 -j 12 -N 4 "$1" | tr -d ' ')" = "$2" ]
}

for t in $TARGETS; do
    case $t in
        linux-x64) check_linux; check_debian ;;
        win-x64) check_windows ;;
        osx-arm64) check_macos ;;
    esac
done
kill "$XVFB_PID" 2>/dev/null || true
XVFB_PID=
say "all packages built and checked:"
(cd "$OUT" && ls -l "${PACKAGES[@]}" SHA256SUMS) >&2
