#!/usr/bin/env bash
# Takes the screenshots of docs/screenshots from the real window: the title and every wall view
# (walls-*.png), and every stage of the four-sitting walkthrough (NN-*.png).
# usage: tools/screenshots.sh        (needs Xvfb, or a display)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
dotnet build src/Atelier.Desktop -c Release -v quiet -nologo >/dev/null
game=(dotnet "$root/src/Atelier.Desktop/bin/Release/net10.0/Atelier.Desktop.dll")

if [ -z "${DISPLAY:-}" ]; then
  Xvfb :93 -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  export DISPLAY=:93
  sleep 1
fi

work="$(mktemp -d)"
settings="$work/settings.json"
echo '{ "window": { "width": 540, "height": 1044 }, "adverts": { "fill": "always", "delaySeconds": 0.5 } }' > "$settings"
out="$root/docs/screenshots"
mkdir -p "$out"

# One wall view: a store holding the saved progress that makes it, a turn, a screenshot.
view() { # NAME PROGRESS-JSON TURNS...
  local name="$1" progress="$2"; shift 2
  local store="$work/store-$name"
  mkdir -p "$store"
  echo "$progress" > "$store/progress.json"
  { echo "tap loadbotan"; echo "wait 2"; for t in "$@"; do echo "tap $t"; done; echo "frames 3"; echo "screenshot $out/walls-$name.png"; } > "$work/$name.script"
  "${game[@]}" --settings "$settings" --store "$store" --script "$work/$name.script"
}
view syoumen '{"saved0":2}'
view syoumenbounasibotannasi '{"saved0":2,"saved1":1}'
view syoumenbouaribotanari '{"saved0":2,"saved3":2}'
view syoumenbounasibotanari '{"saved0":2,"saved1":1,"saved3":2}'
view syoumenbouarikaigaari '{"saved0":2,"saved3":2,"saved5":2}'
view syoumenbounasikaigaari '{"saved0":2,"saved1":1,"saved3":2,"saved5":2}'
view syoumenironurigo '{"saved0":2,"saved1":2,"saved3":2,"saved5":2,"saved19":1}'
view hidari '{"saved0":2}' hidarihe
view hidariisuidougo '{"saved0":2,"saved13":1}' hidarihe
view ura '{"saved0":2}' hidarihe urahe
view uraisuidougo '{"saved0":2,"saved13":1}' hidarihe urahe
view uradanboolaki '{"saved0":2,"saved13":1,"saved4":2}' hidarihe urahe
view migi '{"saved0":2}' migihe
view migidanboolaki '{"saved0":2,"saved4":2}' migihe
view migisuujidake '{"saved0":2,"saved4":2,"saved18":1}' migihe
view miginuridake '{"saved0":2,"saved4":2,"saved19":1}' migihe
view migisuujimonurimo '{"saved0":2,"saved4":2,"saved18":1,"saved19":1}' migihe

# The walkthrough writes its screenshots under screenshots/, relative to where it runs.
rm -f "$out"/[0-9][0-9]-*.png
store="$work/store-walk"
for part in 1 2 3 4; do
  (cd "$root/docs" && "${game[@]}" --settings "$settings" --store "$store" --script "$root/tests/scripts/walkthrough-$part.script")
done
rm -rf "$work"
ls "$out"
