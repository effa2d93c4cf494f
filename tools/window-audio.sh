#!/usr/bin/env bash
# What the real window sends to the speakers: the game is started RUNS times in its window (with
# an empty picture cache each time, the slowest start there is), plays a short script (the title,
# a new game, the room, quit) and its sound is recorded from a PulseAudio null sink. Then
# tools/WindowAudio/WindowAudio.cs reports, for each start, every run of digital silence after the
# sound has begun (the device starving), the loudness of the recording, and how the sound ends at
# quit (the fade, and the largest step of its last samples).
# usage: tools/window-audio.sh [RUNS [DIR]]    (ATELIER_GAME=PATH measures another build)
# needs: pulseaudio, pulseaudio-utils (parec), Xvfb when there is no display
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUNS="${1:-3}"
OUT="${2:-$(mktemp -d -t atelier-window-audio-XXXXXX)}"
mkdir -p "$OUT"
for tool in pulseaudio parec pactl; do
    command -v "$tool" >/dev/null || { echo "$0: needs $tool (apt-get install pulseaudio pulseaudio-utils)" >&2; exit 2; }
done
# ATELIER_GAME: another build of the game to measure (an older one, to compare)
GAME="${ATELIER_GAME:-$ROOT/src/Atelier.Desktop/bin/Release/net10.0/atelier}"
[ -n "${ATELIER_GAME:-}" ] || dotnet build "$ROOT/src/Atelier.Desktop/Atelier.Desktop.csproj" -c Release -v q -nologo >/dev/null

# a sound server of our own, its output a null sink we can record
export XDG_RUNTIME_DIR="$OUT/pulse"
mkdir -p "$XDG_RUNTIME_DIR"
pulseaudio --daemonize=yes --exit-idle-time=-1 -n --load="module-null-sink sink_name=atelier_rec" \
    --load="module-native-protocol-unix" >/dev/null 2>&1
cleanup() {
    [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true
    pulse="$(cat "$XDG_RUNTIME_DIR/pulse/pid" 2>/dev/null || true)"
    [ -n "$pulse" ] && kill "$pulse" 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink atelier_rec

if [ -z "${DISPLAY:-}" ]; then
    for n in $(seq 130 160); do
        [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
    done
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY="$display"
    sleep 1
fi

cat >"$OUT/play.script" <<'EOF'
wait 3
tap newgame
wait 4
tap hidarihe
wait 1
tap syoumenhe
wait 1
quit
EOF
printf '{ "window": { "width": 540, "height": 960 } }\n' >"$OUT/settings.json"

for run in $(seq "$RUNS"); do
    rm -rf "$OUT/cache" "$OUT/store"
    mkdir -p "$OUT/cache" "$OUT/store"
    parec -d atelier_rec.monitor --file-format=wav --rate=44100 --channels=2 --format=s16le "$OUT/window-$run.wav" &
    rec=$!
    sleep 0.5
    SDL_AUDIODRIVER=pulseaudio XDG_CACHE_HOME="$OUT/cache" "$GAME" --store "$OUT/store" --settings "$OUT/settings.json" \
        --script "$OUT/play.script" >/dev/null 2>"$OUT/window-$run.err" || { cat "$OUT/window-$run.err" >&2; exit 1; }
    sleep 0.5
    kill -INT "$rec"
    wait "$rec" 2>/dev/null || true
done

ATELIER_ASSETS="$ROOT/assets" dotnet run "$ROOT/tools/WindowAudio/WindowAudio.cs" -- "$OUT"/window-*.wav
echo "(files in $OUT)"
