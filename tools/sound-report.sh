#!/usr/bin/env bash
# The sound report: builds the game, writes every clip and tune with --render-sounds, records the
# four sittings of the walkthrough at a player's pace (tools/pace-script.sh: 4 s before each
# action, 0.35 s between presses of the same control) with --audio-out, once the whole mix and
# once the music alone, and prints the tables of tools/SoundReport/SoundReport.cs: every clip on
# its loudest 100 ms, 400 ms and true peak; the roles in their order; the tunes; each sitting's
# integrated loudness, true peak and loudness range; the ending's quietest stretch.
# usage: tools/sound-report.sh [DIR]   (the WAV files, paced scripts and logs are kept in DIR)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="${1:-$(mktemp -d -t atelier-sound-XXXXXX)}"
mkdir -p "$OUT"
dotnet build "$ROOT/src/Atelier.Desktop/Atelier.Desktop.csproj" -c Release -v q -nologo >/dev/null
GAME="$ROOT/src/Atelier.Desktop/bin/Release/net10.0/atelier"

rm -rf "$OUT/clips"
"$GAME" --render-sounds "$OUT/clips" >/dev/null
printf '{ "audio": { "music": 1, "effects": 0 } }\n' >"$OUT/music-only.json"
for part in 1 2 3 4; do
    "$ROOT/tools/pace-script.sh" "$ROOT/tests/scripts/walkthrough-$part.script" >"$OUT/paced-$part.script"
done

record() { # record NAME [settings...]: the four paced sittings, each continuing the last one's save
    local name="$1"; shift
    local store; store="$(mktemp -d)"
    for part in 1 2 3 4; do
        rm -f "$OUT/$name-$part.log"
        if ! "$GAME" --headless --store "$store" "$@" --script "$OUT/paced-$part.script" \
            --audio-out "$OUT/$name-$part.wav" --log "$OUT/$name-$part.log" >/dev/null 2>"$OUT/$name-$part.err"; then
            cat "$OUT/$name-$part.err" >&2
            exit 1
        fi
    done
    rm -rf "$store"
}
record paced
record music --settings "$OUT/music-only.json"

ATELIER_ASSETS="$ROOT/assets" dotnet run "$ROOT/tools/SoundReport/SoundReport.cs" -- "$OUT"
echo "(files in $OUT)"
