#!/usr/bin/env bash
# The desktop game's benchmark, side by side with a bare raylib window (tools/MinimalWindow)
# built the same way: start-up to the first presented frame, CPU while idling at 15 frames a
# second, peak memory, and for the game the switch from the title's new-game tap to the room;
# then, headless, the wall time of the four-sitting walkthrough (title to ending and back, four
# processes) and the rate of the 100,000-tap random run with its solver checks (the room
# finished from the end of every 400 taps and from every save, in memory and from a store file).
#
#   tools/bench.sh random-taps   only the random-tap run: builds, runs it and prints its rate
#
#   tools/bench.sh            builds Release (ReadyToRun) and measures; needs Xvfb and xdotool
#   BENCH_RUNS=9 tools/bench.sh       start-ups per program (median taken; default 7)
#   BENCH_IDLE=20 tools/bench.sh      seconds of idling measured (default 20)
#   DISPLAY=:57 BENCH_OWN_X=0 ...     use a running X server instead of starting Xvfb
#
# Both programs report their first presented frame on standard error when ATELIER_TRACE=1
# ("trace first-frame MS", milliseconds since the process started); the game also reports the
# new-game tap and the room's first frame. The game runs with its own store and picture cache
# in a temporary folder; one untimed run fills that cache first, as a player's first start does.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
RUNS=${BENCH_RUNS:-7}
IDLE=${BENCH_IDLE:-20}
SETTLE=3
WORK=$(mktemp -d /tmp/atelier-bench.XXXXXX)
XVFB_PID=

cleanup() {
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT

need() { command -v "$1" >/dev/null || { echo "bench: $1 is needed (apt-get install -y $2)" >&2; exit 2; }; }
[ "${1:-}" = random-taps ] || need xdotool xdotool
need awk gawk

echo "building Release (ReadyToRun) ..." >&2
RID=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
for p in "src/Atelier.Desktop:game" "tools/MinimalWindow:minimal"; do
    dotnet publish "$ROOT/${p%%:*}" -c Release -r "${RID:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
        -o "$WORK/${p##*:}" -v quiet -nologo >"$WORK/build-${p##*:}.log" 2>&1 \
        || { cat "$WORK/build-${p##*:}.log" >&2; exit 1; }
done
GAME="$WORK/game/atelier"
MINIMAL="$WORK/minimal/minimal-window"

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

export XDG_CACHE_HOME="$WORK/cache"
GAME_ARGS=(--store "$WORK/store")

# Runs a program with tracing on until it reports its first frame (or 10 s), then ends it.
first_frame() {
    local log="$WORK/trace.$$.log"
    ATELIER_TRACE=1 "$@" 2>"$log" >/dev/null &
    local pid=$!
    for _ in $(seq 200); do grep -q "trace first-frame" "$log" && break; sleep 0.05; done
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    awk '/trace first-frame/ { print $3 }' "$log"
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# CPU seconds per wall second over IDLE seconds after SETTLE, and the peak resident memory in MB.
idle() {
    "$@" >/dev/null 2>&1 &
    local pid=$! hz
    hz=$(getconf CLK_TCK)
    sleep "$SETTLE"
    local t0 w0 t1 w1 hwm
    t0=$(awk '{ print $14 + $15 }' "/proc/$pid/stat"); w0=$(date +%s.%N)
    sleep "$IDLE"
    t1=$(awk '{ print $14 + $15 }' "/proc/$pid/stat"); w1=$(date +%s.%N)
    hwm=$(awk '/VmHWM/ { print $2 }' "/proc/$pid/status")
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    awk -v t0="$t0" -v t1="$t1" -v w0="$w0" -v w1="$w1" -v hz="$hz" -v hwm="$hwm" \
        'BEGIN { printf "%.4f %.0f\n", (t1 - t0) / hz / (w1 - w0), hwm / 1024 }'
}

# The new-game button's centre in canvas units, from the title's layout.
read -r NX NY < <(awk '$1 == "newgame" { for (i = 1; i < NF; i++) if ($i == "at") { print $(i+1) + $(i+3) / 2, $(i+2) + $(i+4) / 2; exit } }' \
    "$ROOT/assets/screens/taitlegamen.layout")

# One start of the game, a quick click on new game a second after the first frame, and the
# time from that tap to the room's first frame.
switch_once() {
    local log="$WORK/switch.log"
    rm -rf "$WORK/store-switch"
    ATELIER_TRACE=1 "$GAME" --store "$WORK/store-switch" 2>"$log" >/dev/null &
    local pid=$! wid
    wid=$(xdotool search --sync --pid "$pid" --name '^Atelier$' | head -1)
    for _ in $(seq 200); do grep -q "trace first-frame" "$log" && break; sleep 0.05; done
    sleep 1
    eval "$(xdotool getwindowgeometry --shell "$wid")"
    read -r PX PY < <(awk -v x="$X" -v y="$Y" -v w="$WIDTH" -v h="$HEIGHT" -v cx="$NX" -v cy="$NY" 'BEGIN {
        s = w / 720; if (h / 1392 < s) s = h / 1392
        printf "%d %d\n", x + int((w - 720 * s) / 2) + cx * s, y + int((h - 1392 * s) / 2) + cy * s }')
    xdotool mousemove "$PX" "$PY"
    sleep 0.2
    # The tap falls at a random point between two game frames, as a player's does.
    sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.3f", (r % 67) / 1000 }')"
    xdotool mousedown 1 sleep 0.01 mouseup 1
    for _ in $(seq 100); do grep -q "trace room-frame" "$log" && break; sleep 0.05; done
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
    awk '/trace newgame-tap/ { t = $3 } /trace room-frame/ { r = $3 } END { if (t != "" && r != "") print r - t }' "$log"
}

# A first run long enough for the game to prepare every screen's pictures, as a player's first start does.
echo "warming the game's caches ..." >&2
"$GAME" "${GAME_ARGS[@]}" >/dev/null 2>&1 &
WARM_PID=$!
sleep 8
kill "$WARM_PID" 2>/dev/null; wait "$WARM_PID" 2>/dev/null || true
first_frame "$GAME" "${GAME_ARGS[@]}" >/dev/null

echo "start-ups ($RUNS each) ..." >&2
GAME_FIRST=$(for _ in $(seq "$RUNS"); do first_frame "$GAME" "${GAME_ARGS[@]}"; done | median)
MIN_FIRST=$(for _ in $(seq "$RUNS"); do first_frame "$MINIMAL"; done | median)

echo "idling ${IDLE}s each ..." >&2
read -r GAME_CPU GAME_MEM < <(idle "$GAME" "${GAME_ARGS[@]}")
read -r MIN_CPU MIN_MEM < <(idle "$MINIMAL")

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

printf '\n%-46s %12s %12s\n' "" "game" "minimal"
printf '%-46s %12s %12s\n' "first presented frame, ms (median of $RUNS)" "$GAME_FIRST" "$MIN_FIRST"
printf '%-46s %12s %12s\n' "idle CPU, s per s (${IDLE} s at 15 fps)" "$GAME_CPU" "$MIN_CPU"
printf '%-46s %12s %12s\n' "peak resident memory, MB" "$GAME_MEM" "$MIN_MEM"
printf '%-46s %12s %12s\n' "new-game tap to room frame, ms (median)" "$SWITCH" "-"
printf '%-46s %12s %12s\n' "headless walkthrough, 4 processes, s (median)" "$WALK" "-"
printf '%-46s %12s %12s\n' "random taps per second, solver checks (100k)" "$TAPS" "-"
echo
awk -v gf="$GAME_FIRST" -v mf="$MIN_FIRST" -v gc="$GAME_CPU" -v mc="$MIN_CPU" -v gm="$GAME_MEM" -v mm="$MIN_MEM" -v sw="$SWITCH" -v wk="$WALK" -v tp="$TAPS" 'BEGIN {
    ok = 1
    printf "%-58s %s\n", sprintf("first frame within 1.5 x the window'\''s (%.2f x)", gf / mf), (gf <= 1.5 * mf ? "ok" : "MISSED"); ok = ok && gf <= 1.5 * mf
    printf "%-58s %s\n", sprintf("room within 100 ms after the 0.2 s wait (%.0f ms)", sw - 200), (sw - 200 <= 100 ? "ok" : "MISSED"); ok = ok && sw - 200 <= 100
    printf "%-58s %s\n", sprintf("idle CPU at most half the window'\''s (%.2f x)", gc / mc), (gc <= mc / 2 ? "ok" : "MISSED"); ok = ok && gc <= mc / 2
    printf "%-58s %s\n", sprintf("peak memory within 150 MB of the window'\''s (+%.0f MB)", gm - mm), (gm - mm <= 150 ? "ok" : "MISSED"); ok = ok && gm - mm <= 150
    printf "%-58s %s\n", sprintf("headless walkthrough under 2 s (%.2f s)", wk), (wk < 2 ? "ok" : "MISSED"); ok = ok && wk < 2
    printf "%-58s %s\n", sprintf("at least 5,000 random taps per second with solver checks (%.0f)", tp), (tp >= 5000 ? "ok" : "MISSED"); ok = ok && tp >= 5000
    exit ok ? 0 : 1
}' || MISSED=1

# ---------------------------------------------------------------------------------------------
# The game as Linux players get it: compiled ahead of time, as tools/package.sh builds it, beside
# the build above and the bare window. The three start in turn, so that the machine's noise falls
# on all of them alike; idle CPU and memory of the other two are the figures measured above.
#   BENCH_AOT=0 tools/bench.sh    leaves this part out
if [ "${BENCH_AOT:-1}" = 1 ]; then
    echo "building the ahead-of-time build ..." >&2
    dotnet publish "$ROOT/src/Atelier.Desktop" -c Release -r linux-x64 -p:PublishAot=true -p:StripSymbols=true \
        -o "$WORK/aot" -v quiet -nologo >"$WORK/build-aot.log" 2>&1 || { cat "$WORK/build-aot.log" >&2; exit 1; }
    AOT="$WORK/aot/Atelier.Desktop"
    first_frame "$AOT" "${GAME_ARGS[@]}" >/dev/null
    echo "start-ups in turn ($RUNS each: the build above, ahead of time, bare window) ..." >&2
    for _ in $(seq "$RUNS"); do
        echo "jit $(first_frame "$GAME" "${GAME_ARGS[@]}")"
        echo "aot $(first_frame "$AOT" "${GAME_ARGS[@]}")"
        echo "bare $(first_frame "$MINIMAL")"
    done >"$WORK/turns"
    J_FIRST=$(awk '$1 == "jit" { print $2 }' "$WORK/turns" | median)
    A_FIRST=$(awk '$1 == "aot" { print $2 }' "$WORK/turns" | median)
    B_FIRST=$(awk '$1 == "bare" { print $2 }' "$WORK/turns" | median)
    echo "idling ${IDLE}s ahead of time ..." >&2
    read -r AOT_CPU AOT_MEM < <(idle "$AOT" "${GAME_ARGS[@]}")

    printf '\n%-46s %12s %12s %12s\n' "" "game" "game (AOT)" "minimal"
    printf '%-46s %12s %12s %12s\n' "first presented frame, ms (median of $RUNS, in turn)" "$J_FIRST" "$A_FIRST" "$B_FIRST"
    printf '%-46s %12s %12s %12s\n' "idle CPU, s per s (${IDLE} s at 15 fps)" "$GAME_CPU" "$AOT_CPU" "$MIN_CPU"
    printf '%-46s %12s %12s %12s\n' "peak resident memory, MB" "$GAME_MEM" "$AOT_MEM" "$MIN_MEM"
    echo
    awk -v a="$A_FIRST" -v j="$J_FIRST" -v b="$B_FIRST" -v am="$AOT_MEM" -v bm="$MIN_MEM" 'BEGIN {
        ok = 1
        printf "%-58s %s\n", sprintf("AOT first frame at most 0.9 x the build above (%.2f x)", a / j), (a <= 0.9 * j ? "ok" : "MISSED"); ok = ok && a <= 0.9 * j
        printf "%-58s %s\n", sprintf("AOT first frame at most 1.2 x the bare window (%.2f x)", a / b), (a <= 1.2 * b ? "ok" : "MISSED"); ok = ok && a <= 1.2 * b
        printf "%-58s %s\n", sprintf("AOT peak memory within 80 MB of the window (+%.0f MB)", am - bm), (am - bm <= 80 ? "ok" : "MISSED"); ok = ok && am - bm <= 80
        exit ok ? 0 : 1
    }' || MISSED=1
fi
exit "${MISSED:-0}"
