#!/usr/bin/env bash
# The sound report: builds the game, writes every clip and tune with --render-sounds, records the
# four-sitting walkthrough with --audio-out (the whole mix, and the music alone for its fades),
# and prints a table per clip: length, peak, loudness and plays per walkthrough.
# usage: tools/sound-report.sh [DIR]   (the WAV files and logs are kept in DIR)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="${1:-$(mktemp -d -t atelier-sound-XXXXXX)}"
mkdir -p "$OUT"
dotnet build "$ROOT/src/Atelier.Desktop/Atelier.Desktop.csproj" -c Release -v q -nologo >/dev/null
GAME="$ROOT/src/Atelier.Desktop/bin/Release/net10.0/atelier"

rm -rf "$OUT/clips"
"$GAME" --render-sounds "$OUT/clips" >/dev/null
printf '{ "audio": { "music": 1, "effects": 0 } }\n' >"$OUT/music-only.json"

record() { # record NAME [settings...]: the four sittings, each continuing the last one's save
    local name="$1"; shift
    local store; store="$(mktemp -d)"
    for part in 1 2 3 4; do
        rm -f "$OUT/$name-$part.log"
        "$GAME" --headless --store "$store" "$@" --script "$ROOT/tests/scripts/walkthrough-$part.script" \
            --audio-out "$OUT/$name-$part.wav" --log "$OUT/$name-$part.log" >/dev/null
    done
    rm -rf "$store"
}
record walkthrough
record music --settings "$OUT/music-only.json"

ATELIER_ASSETS="$ROOT/assets" dotnet run "$ROOT/tools/SoundReport/SoundReport.cs" -- "$OUT"
echo "(files in $OUT)"
