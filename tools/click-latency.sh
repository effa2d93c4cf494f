#!/usr/bin/env bash
# Click to changed picture, measured from outside the game: the game's window on its own Xvfb
# (under openbox with CLICK_WM=openbox), a new game begun, then zero-length clicks on the room's
# right arrow, each timed from the click to the first change of the window's pixels as the X
# server holds them (tools/ClickLatency). Prints every sample and the median.
#
#   tools/click-latency.sh            21 clicks (CLICKS=N for another number)
#   GAME=path/to/atelier tools/click-latency.sh   another build of the game
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
CLICKS=${CLICKS:-21}
WORK=$(mktemp -d /tmp/atelier-click.XXXXXX)
PIDS=()
cleanup() {
    for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
    rm -rf "$WORK"
}
trap cleanup EXIT

for tool in Xvfb xdotool xwininfo; do command -v $tool >/dev/null || { echo "click-latency: $tool is needed (apt-get install -y xvfb xdotool x11-utils)" >&2; exit 2; }; done
dotnet build "$ROOT/tools/ClickLatency" -c Release -o "$WORK/tool" -v quiet -nologo >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log" >&2; exit 1; }
if [ -z "${GAME:-}" ]; then
    dotnet build "$ROOT/src/Atelier.Desktop" -c Release -v quiet -nologo >"$WORK/build-game.log" 2>&1 || { cat "$WORK/build-game.log" >&2; exit 1; }
    GAME="$ROOT/src/Atelier.Desktop/bin/Release/net10.0/atelier"
fi

# Xvfb picks a free display itself and writes its number.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$WORK/display" >/dev/null 2>&1 & PIDS+=($!)
for _ in $(seq 100); do [ -s "$WORK/display" ] && break; sleep 0.1; done
[ -s "$WORK/display" ] || { echo "click-latency: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(cat "$WORK/display")"
if [ "${CLICK_WM:-}" = openbox ]; then
    command -v openbox >/dev/null || { echo "click-latency: openbox is needed (apt-get install -y openbox)" >&2; exit 2; }
    openbox >/dev/null 2>&1 & PIDS+=($!)
    sleep 1
fi

# 360 x 696 points: the canvas (720 x 1392 units) at half scale.
echo '{ "window": { "width": 360, "height": 696 } }' >"$WORK/settings.json"
XDG_CACHE_HOME="$WORK/cache" "$GAME" --store "$WORK/store" --settings "$WORK/settings.json" --log "$WORK/log" >"$WORK/game.out" 2>&1 & PIDS+=($!)
game=$!
for _ in $(seq 200); do w=$(xdotool search --onlyvisible --pid "$game" 2>/dev/null | head -1 || true); [ -n "$w" ] && break; sleep 0.1; done
[ -n "${w:-}" ] || { echo "click-latency: the game's window did not show" >&2; cat "$WORK/game.out" >&2; exit 1; }
xdotool windowmove --sync "$w" 0 0
sleep 0.5
# Where the window lies, as the X server says (xdotool counts a window manager's frame twice).
X=$(xwininfo -id "$w" | awk '/Absolute upper-left X/ { print $4 }')
Y=$(xwininfo -id "$w" | awk '/Absolute upper-left Y/ { print $4 }')
# New game (the title's button at canvas 360, 815), then the room once its cover has faded.
xdotool mousemove $((X + 180)) $((Y + 407)) click 1
for _ in $(seq 100); do grep -qs "^screen gamegamen" "$WORK/log" && break; sleep 0.1; done
sleep 3
# The right arrow at canvas (678, 490); the picture watched is a band across the wall.
"$WORK/tool/click-latency" $((X + 339)) $((Y + 245)) "$X" $((Y + 150)) 300 200 "$CLICKS"
