#!/usr/bin/env bash
# The desktop game's benchmark, side by side in one run under its own Xvfb, every window
# 540 x 960 at 15 frames a second. Beside the game (built ahead of time as the Linux package
# ships it, and just in time, ReadyToRun) it runs:
#   - a bare SDL3 window on the game's own binding (tools/MinimalSdlWindow), both ways built;
#   - a bare Raylib-cs window (tools/MinimalWindow);
#   - the floor: a C program that shows an SDL3 window with SDL's software renderer
#     (tools/bench/floor.c, built here against the libSDL3.so the game ships with).
# Start-ups are timed from outside the process by tools/bench/xwatch.c (built here): from just
# before the program is started until the X server holds the picture that program shows at
# start (captured once beforehand), in milliseconds. It measures:
#   - first frames: warm picture cache, and empty (a first start, or a window size never seen);
#   - where an empty-cache start spends its time (the game's own trace, clocked from its launch);
#   - click to changed picture: a click (XTest) on the room's turn arrow until the window's pixels change;
#   - a resize until the picture is sharp again at the new size (a size the cache has never seen);
#   - the title's pictures drawn at a new size, now and as the art and the way to the screen
#     were before the layer folding (tools/bench/PictureTimes.cs);
#   - idle CPU, resident memory 20 s after the start, and the peak;
#   - 30 resizes a second apart: the picture cache on disk, at its largest during them and after;
#   - the new-game tap to the room's first frame (the game's trace);
#   - headless: the four-sitting walkthrough's wall time and the random-tap run's rate.
#
#   tools/bench.sh                    builds Release and measures; needs Xvfb, xdotool, a C compiler, libx11-dev, libxext-dev, libxtst-dev
#   tools/bench.sh random-taps        only the random-tap run: builds, runs it and prints its rate
#   BENCH_RUNS=9 tools/bench.sh       start-ups per program (median taken; default 9)
#   BENCH_IDLE=20 tools/bench.sh      seconds of idling measured (default 20)
#   BENCH_RESIZES=30 tools/bench.sh   resizes of the game's window in the series (default 30)
#   BENCH_BASE_ART=COMMIT             the art the picture row compares with (default: before the layer folding)
#   DISPLAY=:57 BENCH_OWN_X=0 ...     use a running X server instead of starting Xvfb
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
RUNS=${BENCH_RUNS:-9}
IDLE=${BENCH_IDLE:-20}
RESIZES=${BENCH_RESIZES:-30}
BASE_ART=${BENCH_BASE_ART:-bcc458c}
SETTLE=3
WORK=$(mktemp -d /tmp/atelier-bench.XXXXXX)
XVFB_PID=

cleanup() {
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT

need() { command -v "$1" >/dev/null || { echo "bench: $1 is needed (apt-get install -y $2)" >&2; exit 2; }; }
need awk gawk

echo "building Release (ReadyToRun) ..." >&2
RID=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
for p in "src/Atelier.Desktop:game" "tools/MinimalSdlWindow:sdl" "tools/MinimalWindow:raylib"; do
    [ "${1:-}" = random-taps ] && [ "${p##*:}" != game ] && continue
    dotnet publish "$ROOT/${p%%:*}" -c Release -r "${RID:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
        -o "$WORK/${p##*:}" -v quiet -nologo >"$WORK/build-${p##*:}.log" 2>&1 \
        || { cat "$WORK/build-${p##*:}.log" >&2; exit 1; }
done
GAME="$WORK/game/atelier"
SDLWIN="$WORK/sdl/minimal-sdl-window"
RAYLIB="$WORK/raylib/minimal-window"

# The random-tap run with its solver checks; prints its line and the rate alone.
random_taps() {
    local line rate
    line=$("$GAME" --headless --random-taps 100000 --seed "${BENCH_SEED:-1}" 2>&1 | tail -1)
    rate=$(echo "$line" | awk '{ for (i = 1; i < NF; i++) if ($(i+1) == "taps/s,") print $i }')
    [ -n "$rate" ] || { echo "bench: the random-tap run failed: $line" >&2; echo 0; return; }
    echo "$line" >&2
    echo "$rate"
}
if [ "${1:-}" = random-taps ]; then
    TAPS=$(random_taps)
    awk -v tp="$TAPS" 'BEGIN { printf "%-58s %s\n", sprintf("at least 5,000 random taps per second with solver checks (%.0f)", tp), (tp >= 5000 ? "ok" : "MISSED"); exit tp >= 5000 ? 0 : 1 }'
    exit $?
fi

need xdotool xdotool
need cc gcc
for h in X11/Xlib.h X11/extensions/XShm.h X11/extensions/XTest.h; do
    [ -e "/usr/include/$h" ] || { echo "bench: /usr/include/$h is needed (apt-get install -y libx11-dev libxext-dev libxtst-dev)" >&2; exit 2; }
done

echo "building ahead of time (the game and the bare SDL3 window), the C floor and the watcher ..." >&2
dotnet publish "$ROOT/src/Atelier.Desktop" -c Release -r linux-x64 -p:PublishAot=true -p:StripSymbols=true \
    -o "$WORK/aot" -v quiet -nologo >"$WORK/build-aot.log" 2>&1 || { cat "$WORK/build-aot.log" >&2; exit 1; }
dotnet publish "$ROOT/tools/MinimalSdlWindow" -c Release -r linux-x64 -p:PublishAot=true -p:StripSymbols=true \
    -o "$WORK/sdl-aot" -v quiet -nologo >"$WORK/build-sdl-aot.log" 2>&1 || { cat "$WORK/build-sdl-aot.log" >&2; exit 1; }
AOT="$WORK/aot/Atelier.Desktop"
SDLAOT="$WORK/sdl-aot/minimal-sdl-window"
mkdir -p "$WORK/floor"
cp "$WORK/game/libSDL3.so" "$WORK/floor/"
ln -sf libSDL3.so "$WORK/floor/libSDL3.so.0"
cc -O2 -o "$WORK/floor/floor" "$ROOT/tools/bench/floor.c" -L"$WORK/floor" -l:libSDL3.so -Wl,-rpath,'$ORIGIN'
FLOOR="$WORK/floor/floor"
cc -O2 -o "$WORK/xwatch" "$ROOT/tools/bench/xwatch.c" -lX11 -lXext -lXtst
XWATCH="$WORK/xwatch"
dotnet build "$ROOT/src/Atelier.Desktop" -c Release -v quiet -nologo >/dev/null
PICTIMES=(dotnet run -c Release "$ROOT/tools/bench/PictureTimes.cs" --)

if [ "${BENCH_OWN_X:-1}" = 1 ]; then
    need Xvfb xvfb
    for n in $(seq 90 140); do
        if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then DISPLAY_NUMBER=$n; break; fi
    done
    [ -n "${DISPLAY_NUMBER:-}" ] || { echo "bench: no free X display number" >&2; exit 2; }
    Xvfb ":$DISPLAY_NUMBER" -screen 0 1280x1024x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$DISPLAY_NUMBER"
    for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
fi
[ -n "${DISPLAY:-}" ] || { echo "bench: no DISPLAY" >&2; exit 2; }

# The game's caches: the warm one, filled once as a player's first start fills it; an empty one
# is made for each empty-cache start. Both remember a 540 x 960 window, so that the game opens
# at its peers' size the way it opens at a returning player's.
fresh_cache() { rm -rf "$1"; mkdir -p "$1/atelier"; printf '540 960\n' >"$1/atelier/window-size"; }
fresh_cache "$WORK/cache"
export XDG_CACHE_HOME="$WORK/cache"
GAME_ARGS=(--store "$WORK/store")
echo "warming the game's caches ..." >&2
"$GAME" "${GAME_ARGS[@]}" >/dev/null 2>&1 &
WARM_PID=$!
sleep 10
kill "$WARM_PID" 2>/dev/null; wait "$WARM_PID" 2>/dev/null || true
printf '540 960\n' >"$WORK/cache/atelier/window-size"

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "capturing what each program shows at start ..." >&2
"$XWATCH" capture "$WORK/ref-game.ppm" -- "$GAME" "${GAME_ARGS[@]}" >/dev/null 2>&1
"$XWATCH" capture "$WORK/ref-sdl.ppm" -- "$SDLWIN" >/dev/null 2>&1
"$XWATCH" capture "$WORK/ref-raylib.ppm" -- "$RAYLIB" >/dev/null 2>&1
"$XWATCH" capture "$WORK/ref-floor.ppm" -- "$FLOOR" >/dev/null 2>&1

# One timed start: "NAME MS" on standard output.
start_one() {
    local name=$1 ref=$2; shift 2
    local ms
    ms=$("$XWATCH" start "$ref" -- "$@" 2>>"$WORK/xwatch.log" </dev/null | awk '{ print $1 }') || true
    echo "$name ${ms:-nan}"
}
empty_start() {
    local name=$1; shift
    fresh_cache "$WORK/cache-empty"
    XDG_CACHE_HOME="$WORK/cache-empty" start_one "$name" "$WORK/ref-game.ppm" "$@" --store "$WORK/store-empty"
}

echo "start-ups in turn ($RUNS each of 8) ..." >&2
# Taken in turns, so that a busy spell of the shared machine falls on all of them alike.
for _ in $(seq "$RUNS"); do
    start_one jit "$WORK/ref-game.ppm" "$GAME" "${GAME_ARGS[@]}"
    start_one aot "$WORK/ref-game.ppm" "$AOT" "${GAME_ARGS[@]}"
    empty_start jit-empty "$GAME"
    empty_start aot-empty "$AOT"
    start_one sdl "$WORK/ref-sdl.ppm" "$SDLWIN"
    start_one sdl-aot "$WORK/ref-sdl.ppm" "$SDLAOT"
    start_one raylib "$WORK/ref-raylib.ppm" "$RAYLIB"
    start_one floor "$WORK/ref-floor.ppm" "$FLOOR"
done >"$WORK/starts"
first() { awk -v n="$1" '$1 == n && $2 != "nan" { print $2 }' "$WORK/starts" | median; }
J_FIRST=$(first jit); A_FIRST=$(first aot); JE_FIRST=$(first jit-empty); AE_FIRST=$(first aot-empty)
S_FIRST=$(first sdl); SA_FIRST=$(first sdl-aot); R_FIRST=$(first raylib); F_FIRST=$(first floor)
echo "  first frames: jit $J_FIRST, aot $A_FIRST, empty $JE_FIRST / $AE_FIRST, sdl $S_FIRST / $SA_FIRST, raylib $R_FIRST, floor $F_FIRST" >&2

# Where an empty-cache start of the AOT build spends its time: the game's trace, each event in
# milliseconds since the launch (the watcher hands the game the moment it started it).
echo "the empty-cache start's trace ($RUNS runs) ..." >&2
for _ in $(seq "$RUNS"); do
    fresh_cache "$WORK/cache-empty"
    XDG_CACHE_HOME="$WORK/cache-empty" ATELIER_TRACE=1 "$XWATCH" start "$WORK/ref-game.ppm" -- "$AOT" --store "$WORK/store-empty" \
        2>"$WORK/trace-one" </dev/null | awk '{ print "seen", $1; print "mapped", $2 }' >>"$WORK/trace-empty" || true
    awk '$1 == "trace" && $2 != "full-collections-before" { print $2, $3 }' "$WORK/trace-one" >>"$WORK/trace-empty"
    awk '$1 == "trace" && $2 == "full-collections-before" { print $3 }' "$WORK/trace-one" >>"$WORK/gen2-empty"
done
BREAKDOWN=$(awk '{ n[$1]++; v[$1, n[$1]] = $2; if (!($1 in order)) { order[$1] = ++k; names[k] = $1 } }
    END { for (i = 1; i <= k; i++) { m = names[i]; c = n[m]
            for (a = 1; a <= c; a++) for (b = a + 1; b <= c; b++) if (v[m, b] < v[m, a]) { t = v[m, a]; v[m, a] = v[m, b]; v[m, b] = t }
            med = c % 2 ? v[m, (c + 1) / 2] : (v[m, c / 2] + v[m, c / 2 + 1]) / 2
            printf "%s %.0f\n", m, med } }' "$WORK/trace-empty" | sort -k2 -n)

# Click to changed picture: the game is taken into the room (new game), then its turn arrow is
# clicked, a second apart, and each click timed until the window's pixels change.
read -r NX NY < <(awk '$1 == "newgame" { for (i = 1; i < NF; i++) if ($i == "at") { print $(i+1) + $(i+3) / 2, $(i+2) + $(i+4) / 2; exit } }' \
    "$ROOT/assets/screens/taitlegamen.layout")
read -r TX TY < <(awk '$1 ~ /\.right$/ && /tap migihe/ { for (i = 1; i < NF; i++) if ($i == "at") { print $(i+1) + $(i+3) / 2, $(i+2) + $(i+4) / 2; exit } }' \
    "$ROOT/assets/screens/gamegamen.layout")
to_window() { awk -v w=540 -v h=960 -v cx="$1" -v cy="$2" 'BEGIN { s = w / 720; if (h / 1392 < s) s = h / 1392
    printf "%d %d\n", int((w - 720 * s) / 2) + cx * s, int((h - 1392 * s) / 2) + cy * s }'; }
read -r NPX NPY < <(to_window "$NX" "$NY")
read -r TPX TPY < <(to_window "$TX" "$TY")
click_run() {
    rm -rf "$WORK/store-click"
    "$XWATCH" click "$NPX,$NPY" "$TPX,$TPY" "$RUNS" -- "$1" --store "$WORK/store-click" 2>>"$WORK/xwatch.log" </dev/null || true
}
echo "clicks to changed pictures ($RUNS each, in the room) ..." >&2
CLICK_J=$(click_run "$GAME" | median)
CLICK_A=$(click_run "$AOT" | median)
echo "  clicks: $CLICK_J / $CLICK_A" >&2

# A resize until the picture is sharp again: the title at sizes the cache has never seen.
SIZES=$(for i in $(seq "$RUNS"); do h=$(( 640 + i * 31 )); printf '%dx%d,' $(( h * 720 / 1392 + 20 )) "$h"; done)
echo "resizes to new sizes ($RUNS, sharp again) ..." >&2
resize_run() {
    local cache="$WORK/cache-resize"
    rm -rf "$cache"; cp -r "$WORK/cache" "$cache"
    XDG_CACHE_HOME="$cache" "$XWATCH" resize "${SIZES%,}" -- "$1" --store "$WORK/store-resize" 2>>"$WORK/xwatch.log" </dev/null || true
}
SHARP_J=$(resize_run "$GAME" | median)
SHARP_A=$(resize_run "$AOT" | median)
echo "  sharp again: $SHARP_J / $SHARP_A" >&2

# The title's pictures drawn at new sizes with the game's rasteriser: now, and as before the
# layer folding (that art, and every picture encoded as PNG and decoded again on its way).
echo "the title's pictures at new sizes ..." >&2
PSIZES=$(echo "${SIZES%,}" | tr ',' ' ')
BASE_ASSETS=
if git -C "$ROOT" cat-file -e "$BASE_ART^{commit}" 2>/dev/null; then
    BASE_ASSETS="$WORK/base-assets"
    mkdir -p "$BASE_ASSETS"; cp -r "$ROOT/assets/." "$BASE_ASSETS/"
    git -C "$ROOT" archive "$BASE_ART" assets/pictures | tar -x -C "$BASE_ASSETS" --strip-components=1
fi
for _ in 1 2 3; do
    # shellcheck disable=SC2086
    echo "now $("${PICTIMES[@]}" "$ROOT/assets" taitlegamen $PSIZES 2>/dev/null | awk '{ print $1 }')"
    # shellcheck disable=SC2086
    [ -n "$BASE_ASSETS" ] && echo "base $("${PICTIMES[@]}" "$BASE_ASSETS" taitlegamen --before $PSIZES 2>/dev/null | awk '{ print $1 }')"
done >"$WORK/pictimes"
PIC_NOW=$(awk '$1 == "now" { print $2 }' "$WORK/pictimes" | median)
PIC_BASE=$( [ -n "$BASE_ASSETS" ] && awk '$1 == "base" { print $2 }' "$WORK/pictimes" | median || echo nan)
echo "  title pictures: $PIC_NOW now, $PIC_BASE before" >&2

# CPU seconds per wall second over IDLE seconds after SETTLE, the resident memory 20 s after the
# start and the peak, in MB. (SDL turns SIGTERM into a quit event, so every program ends cleanly.)
idle() {
    "$@" >/dev/null 2>&1 &
    local pid=$! hz t0 w0 t1 w1 rss hwm start
    hz=$(getconf CLK_TCK)
    start=$(date +%s.%N)
    sleep "$SETTLE"
    t0=$(awk '{ print $14 + $15 }' "/proc/$pid/stat"); w0=$(date +%s.%N)
    sleep "$(awk -v s="$start" -v n="$(date +%s.%N)" 'BEGIN { d = 20 - (n - s); print (d > 0 ? d : 0) }')"
    rss=$(awk '/VmRSS/ { print $2 }' "/proc/$pid/status")
    sleep "$(awk -v s="$start" -v n="$(date +%s.%N)" -v i="$IDLE" -v st="$SETTLE" 'BEGIN { d = st + i - (n - s); print (d > 0 ? d : 0) }')"
    t1=$(awk '{ print $14 + $15 }' "/proc/$pid/stat"); w1=$(date +%s.%N)
    hwm=$(awk '/VmHWM/ { print $2 }' "/proc/$pid/status")
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    awk -v t0="$t0" -v t1="$t1" -v w0="$w0" -v w1="$w1" -v hz="$hz" -v rss="$rss" -v hwm="$hwm" \
        'BEGIN { printf "%.4f %.0f %.0f\n", (t1 - t0) / hz / (w1 - w0), rss / 1024, hwm / 1024 }'
}
echo "idling ${IDLE}s each ..." >&2
read -r GAME_CPU GAME_RSS GAME_MEM < <(idle "$GAME" "${GAME_ARGS[@]}")
read -r AOT_CPU AOT_RSS AOT_MEM < <(idle "$AOT" "${GAME_ARGS[@]}")
read -r SDL_CPU SDL_RSS SDL_MEM < <(idle "$SDLWIN")
read -r SDLA_CPU SDLA_RSS SDLA_MEM < <(idle "$SDLAOT")
read -r RAY_CPU RAY_RSS RAY_MEM < <(idle "$RAYLIB")
read -r FLOOR_CPU FLOOR_RSS FLOOR_MEM < <(idle "$FLOOR")

# The game's window resized RESIZES times, a second apart, to sizes of every scale, from the
# warmed cache; the picture cache on disk is measured every 0.2 s during the series, and the
# resident and peak memory and what the cache holds after it.
resizes() {
    local cache="$WORK/cache-series" pid wid i w h
    rm -rf "$cache"; cp -r "$WORK/cache" "$cache"
    XDG_CACHE_HOME="$cache" "$GAME" --store "$WORK/store-series" >/dev/null 2>&1 &
    pid=$!
    wid=$(xdotool search --sync --onlyvisible --pid "$pid" --name '^Atelier$' | head -1)
    sleep 2
    # (files come and go under find's feet: its complaints are no reason to stop watching)
    ( set +e; while kill -0 "$pid" 2>/dev/null; do
        find "$cache/atelier" -type f -printf '%s\n' 2>/dev/null | awk '{ s += $1 } END { print s + 0 }'
        sleep 0.2
      done >"$WORK/cache-during" ) &
    local watcher=$!
    for i in $(seq "$RESIZES"); do
        h=$(( 420 + (i * 193) % 580 ))
        w=$(( h * 720 / 1392 + (i % 4) * 30 ))
        xdotool windowsize "$wid" "$w" "$h"
        sleep 1
    done
    sleep 6
    local rss hwm bytes files most
    rss=$(awk '/VmRSS/ { print $2 }' "/proc/$pid/status")
    hwm=$(awk '/VmHWM/ { print $2 }' "/proc/$pid/status")
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    wait "$watcher" 2>/dev/null || true
    bytes=$(find "$cache/atelier" -type f -printf '%s\n' | awk '{ s += $1 } END { print s + 0 }')
    files=$(find "$cache/atelier" -type f | wc -l)
    most=$(sort -n "$WORK/cache-during" | tail -1)
    awk -v r="$rss" -v p="$hwm" -v b="$bytes" -v f="$files" -v m="${most:-0}" \
        'BEGIN { printf "%.0f %.0f %.1f %d %.1f\n", r / 1024, p / 1024, b / 1048576, f, m / 1048576 }'
}
echo "resizing the game's window $RESIZES times ..." >&2
read -r RESIZE_RSS RESIZE_PEAK CACHE_MB CACHE_FILES CACHE_MOST < <(resizes)

# One start of the game, a quick click on new game a second after the first frame, and the
# time from that tap to the room's first frame, from the game's trace.
switch_once() {
    local log="$WORK/switch.log"
    rm -rf "$WORK/store-switch"
    ATELIER_TRACE=1 "$GAME" --store "$WORK/store-switch" 2>"$log" >/dev/null &
    local pid=$! wid
    wid=$(xdotool search --sync --onlyvisible --pid "$pid" --name '^Atelier$' | head -1)
    for _ in $(seq 200); do grep -q "trace first-frame" "$log" && break; sleep 0.05; done
    sleep 1
    eval "$(xdotool getwindowgeometry --shell "$wid")"
    xdotool mousemove "$(( X + NPX ))" "$(( Y + NPY ))"
    sleep 0.2
    # The tap falls at a random point between two game frames, as a player's does.
    sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.3f", (r % 67) / 1000 }')"
    xdotool mousedown 1 sleep 0.01 mouseup 1
    for _ in $(seq 100); do grep -q "trace room-frame" "$log" && break; sleep 0.05; done
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    awk '/trace newgame-tap/ { t = $3 } /trace room-frame/ { r = $3 } END { if (t != "" && r != "") print r - t }' "$log"
}
echo "title to room ($RUNS taps) ..." >&2
SWITCH=$(for _ in $(seq "$RUNS"); do switch_once; done | median)

# The whole game headless, in four processes as the walkthrough test plays it.
walkthrough_once() {
    local store="$WORK/store-walk" t0 t1
    rm -rf "$store"
    t0=$(date +%s.%N)
    for part in 1 2 3 4; do
        "$GAME" --headless --store "$store" --script "$ROOT/tests/scripts/walkthrough-$part.script" >/dev/null 2>&1 || { echo "nan"; return; }
    done
    t1=$(date +%s.%N)
    awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.2f\n", b - a }'
}
echo "headless walkthrough (3 runs) and 100,000 random taps ..." >&2
WALK=$(for _ in 1 2 3; do walkthrough_once; done | median)
TAPS=$(random_taps)

row() { printf '%-52s %9s %9s %9s %9s %9s %9s\n' "$@"; }
echo
row "" "game" "game AOT" "bare SDL3" "SDL3 AOT" "bare rl" "C floor"
row "first frame, warm cache, ms (median of $RUNS)" "$J_FIRST" "$A_FIRST" "$S_FIRST" "$SA_FIRST" "$R_FIRST" "$F_FIRST"
row "first frame, empty cache, ms (median of $RUNS)" "$JE_FIRST" "$AE_FIRST" - - - -
row "click to changed picture, ms (median of $RUNS)" "$CLICK_J" "$CLICK_A" - - - -
row "resize to sharp at a new size, ms (median of $RUNS)" "$SHARP_J" "$SHARP_A" - - - -
row "idle CPU, s per s (${IDLE} s at 15 fps)" "$GAME_CPU" "$AOT_CPU" "$SDL_CPU" "$SDLA_CPU" "$RAY_CPU" "$FLOOR_CPU"
row "resident memory 20 s after the start, MB" "$GAME_RSS" "$AOT_RSS" "$SDL_RSS" "$SDLA_RSS" "$RAY_RSS" "$FLOOR_RSS"
row "peak resident memory, MB" "$GAME_MEM" "$AOT_MEM" "$SDL_MEM" "$SDLA_MEM" "$RAY_MEM" "$FLOOR_MEM"
row "after $RESIZES resizes: resident / peak memory, MB" "$RESIZE_RSS / $RESIZE_PEAK" - - - - -
row "picture cache, MB: most during the resizes / after" "$CACHE_MOST / $CACHE_MB" - - - - -
row "new-game tap to room frame, ms (median of $RUNS)" "$SWITCH" - - - - -
row "headless walkthrough, 4 processes, s (median)" "$WALK" - - - - -
row "random taps per second, solver checks (100k)" "$TAPS" - - - - -
echo
echo "the title's pictures drawn at a new size, ms (median): $PIC_NOW now; $PIC_BASE before (the art of $BASE_ART, one thread a picture, through PNG)"
echo "an empty-cache start of the AOT build, ms since its launch (median of $RUNS):"
echo "$BREAKDOWN" | awk '{ printf "  %-28s %6s\n", $1, $2 }'
echo "full collections before the first frame (most of $RUNS runs): $(sort -n "$WORK/gen2-empty" 2>/dev/null | tail -1)"
echo
awk -v j="$J_FIRST" -v a="$A_FIRST" -v je="$JE_FIRST" -v ae="$AE_FIRST" -v s="$S_FIRST" -v r="$R_FIRST" -v f="$F_FIRST" \
    -v cj="$CLICK_J" -v ca="$CLICK_A" -v sh="$SHARP_J" -v sha="$SHARP_A" -v gc="$GAME_CPU" -v sc="$SDL_CPU" \
    -v am="$AOT_RSS" -v sam="$SDLA_RSS" -v gm="$GAME_MEM" -v sm="$SDL_MEM" -v rp="$RESIZE_PEAK" -v cm="$CACHE_MB" -v cmost="$CACHE_MOST" \
    -v pn="$PIC_NOW" -v pb="$PIC_BASE" -v sw="$SWITCH" -v wk="$WALK" -v tp="$TAPS" 'BEGIN {
    ok = 1
    printf "%-66s %s\n", sprintf("empty-cache first frame at most 1.5 x warm, JIT (%.2f x)", je / j), (je <= 1.5 * j ? "ok" : "MISSED"); ok = ok && je <= 1.5 * j
    printf "%-66s %s\n", sprintf("empty-cache first frame at most 1.5 x warm, AOT (%.2f x)", ae / a), (ae <= 1.5 * a ? "ok" : "MISSED"); ok = ok && ae <= 1.5 * a
    printf "%-66s %s\n", sprintf("AOT first frame at most 2 x the C floor (%.2f x)", a / f), (a <= 2 * f ? "ok" : "MISSED"); ok = ok && a <= 2 * f
    printf "%-66s %s\n", sprintf("first frame at most 1.0 x the bare Raylib-cs window (%.2f x)", j / r), (j <= r ? "ok" : "MISSED"); ok = ok && j <= r
    printf "%-66s %s\n", sprintf("first frame at most 1.3 x the bare SDL3 window (%.2f x)", j / s), (j <= 1.3 * s ? "ok" : "MISSED"); ok = ok && j <= 1.3 * s
    printf "%-66s %s\n", sprintf("click to changed picture at most 12 ms (%.0f, AOT %.0f ms)", cj, ca), (cj <= 12 ? "ok" : "MISSED"); ok = ok && cj <= 12
    printf "%-66s %s\n", sprintf("sharp again at most 150 ms after a resize (%.0f, AOT %.0f ms)", sh, sha), (sh <= 150 && sha <= 150 ? "ok" : "MISSED"); ok = ok && sh <= 150 && sha <= 150
    printf "%-66s %s\n", sprintf("the title drawn at a new size in at most 40 %% of before (%.0f %%)", 100 * pn / pb), (pn <= 0.4 * pb ? "ok" : "MISSED"); ok = ok && pn <= 0.4 * pb
    printf "%-66s %s\n", sprintf("AOT memory at 20 s within 20 MB of the bare SDL3 AOT window (%+.0f MB)", am - sam), (am - sam <= 20 ? "ok" : "MISSED"); ok = ok && am - sam <= 20
    printf "%-66s %s\n", sprintf("idle CPU at most half the bare SDL3 window'\''s (%.2f x)", gc / sc), (gc <= sc / 2 ? "ok" : "MISSED"); ok = ok && gc <= sc / 2
    printf "%-66s %s\n", sprintf("peak memory within 100 MB of the bare SDL3 window'\''s (%+.0f MB)", gm - sm), (gm - sm <= 100 ? "ok" : "MISSED"); ok = ok && gm - sm <= 100
    printf "%-66s %s\n", sprintf("and after the resizes (%+.0f MB)", rp - sm), (rp - sm <= 100 ? "ok" : "MISSED"); ok = ok && rp - sm <= 100
    printf "%-66s %s\n", sprintf("picture cache at most 64 MB during the resizes and after (%.1f MB)", cmost), (cmost <= 64 && cm <= 64 ? "ok" : "MISSED"); ok = ok && cmost <= 64 && cm <= 64
    printf "%-66s %s\n", sprintf("room within 100 ms after the 0.2 s wait (%.0f ms)", sw - 200), (sw - 200 <= 100 ? "ok" : "MISSED"); ok = ok && sw - 200 <= 100
    printf "%-66s %s\n", sprintf("headless walkthrough under 2 s (%.2f s)", wk), (wk < 2 ? "ok" : "MISSED"); ok = ok && wk < 2
    printf "%-66s %s\n", sprintf("at least 5,000 random taps per second with solver checks (%.0f)", tp), (tp >= 5000 ? "ok" : "MISSED"); ok = ok && tp >= 5000
    exit ok ? 0 : 1
}'
