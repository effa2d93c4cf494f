#!/usr/bin/env bash
# Takes a screenshot of every wall view and every close-up of the furniture in each of a
# few saved states along the walkthrough, so the overviews can be checked against the close-ups.
# usage: tools/views.sh [OUT-DIR [STATE...]]   (default /tmp/atelier-views and every state;
#        the states are a-new b-arrow c-paints d0-coloured d1-canvas d-shelf4 e-key; needs Xvfb,
#        or a display)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
out="${1:-/tmp/atelier-views}"
[ $# -gt 0 ] && shift
only=("$@")
mkdir -p "$out"
dotnet build src/Atelier.Desktop -c Release -v quiet -nologo >/dev/null
game=(dotnet "$root/src/Atelier.Desktop/bin/Release/net10.0/Atelier.Desktop.dll")

# Each state gets a display of its own when there is none: a long run on one virtual display
# may lose it.
own_display=""
[ -z "${DISPLAY:-}" ] && own_display=1
xvfb=""
trap '[ -n "$xvfb" ] && kill $xvfb 2>/dev/null || true' EXIT
start_display() {
  [ -n "$own_display" ] || return 0
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
  done
  Xvfb "$display" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY="$display"
  for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
}
stop_display() {
  [ -n "$own_display" ] && [ -n "$xvfb" ] && { kill $xvfb 2>/dev/null || true; wait $xvfb 2>/dev/null || true; xvfb=""; }
  return 0
}

work="$(mktemp -d)"
settings="$work/settings.json"
echo '{ "window": { "width": 540, "height": 1044 }, "adverts": { "fill": "always", "delaySeconds": 0.5 } }' > "$settings"

# The states: a new game, then after each sitting of the walkthrough, the paint set used once on
# either side, and with everything solved. With each, what stands open in it: the tv stand's box,
# the two left boxes, the table's box, and whether the painting hangs.
declare -A states=(
  [a-new]='{"saved0":2}'
  [b-arrow]='{"saved0":2,"saved1":1,"saved2":1,"saved3":2,"saved4":2,"saved5":2,"saved6":1,"saved13":1,"saved14":1,"saved15":1}'
  [c-paints]='{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved6":1,"saved9":2,"saved10":1,"saved13":1,"saved14":1,"saved15":1,"saved16":1}'
  [d0-coloured]='{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved8":1,"saved9":2,"saved10":2,"saved11":2,"saved13":1,"saved14":1,"saved15":1,"saved16":1,"saved17":1,"saved19":1}'
  [d1-canvas]='{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved8":1,"saved9":2,"saved10":2,"saved11":2,"saved13":1,"saved14":1,"saved15":1,"saved16":1,"saved17":1,"saved18":1}'
  [d-shelf4]='{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved8":2,"saved9":2,"saved10":2,"saved11":2,"saved13":1,"saved14":1,"saved15":1,"saved16":1,"saved17":1,"saved18":1,"saved19":1,"saved20":1}'
  [e-key]='{"saved0":2,"saved1":2,"saved2":2,"saved3":2,"saved4":2,"saved5":2,"saved8":2,"saved9":2,"saved10":2,"saved11":2,"saved12":1,"saved13":1,"saved14":1,"saved15":1,"saved16":1,"saved17":1,"saved18":1,"saved19":1,"saved20":1}'
)
declare -A open=(
  [a-new]=''
  [b-arrow]='tvbox hung'
  [c-paints]='tvbox hung box1'
  [d0-coloured]='tvbox hung box1 box2'
  [d1-canvas]='tvbox hung box1 box2'
  [d-shelf4]='tvbox hung box1 box2'
  [e-key]='tvbox hung box1 box2 table'
)
for name in "${!states[@]}"; do
  if [ ${#only[@]} -gt 0 ] && [[ ! " ${only[*]} " == *" $name "* ]]; then continue; fi
  store="$work/store-$name"
  mkdir -p "$store"
  echo "${states[$name]}" > "$store/progress.json"
  s="$work/$name.script"
  is() { [[ " ${open[$name]} " == *" $1 "* ]]; }
  shot() { echo "frames 3"; echo "screenshot $out/$name-$1.png"; }
  {
    echo "tap loadbotan"; echo "wait 2"
    shot 01-front
    echo "tap tanaititap"; shot 02-shelves
    for n in 1 2 3 4; do echo "tap tana${n}tap"; shot "02-shelf$n"; echo "tap tanakobetukaramodoru"; done
    echo "tap tanaitimodoru"
    echo "tap hungerititap"; shot 03-hanger
    echo "tap kaigatap"; shot 03-paintings
    if is hung; then echo "tap kaigaupmodoru"; else echo "tap kaigaitimodoru"; fi
    echo "tap hungeritimodoru"
    echo "tap hidarihe"; shot 04-left
    echo "tap hidari2tunohakoititap"; shot 05-boxes
    for b in 1 2; do
      echo "tap hidarihako${b}tap"; shot "06-box$b"
      echo "tap hidarihako${b}uptap"; shot "06-box$b-inside"
      is "box$b" || echo "tap hidarihakonyuryokumodoru"
      echo "tap hidarikobetuupmodoru"
    done
    echo "tap hidari2tunohakoitimodoru"
    echo "tap tvhukintap"; shot 08-tvcorner
    echo "tap tvuetap"; shot 09-tv; echo "tap tvuesitaupmodoru"
    echo "tap tvsitahakotap"; shot 10-tvbox
    echo "tap tvsitahakouptap"; shot 10-tvbox-inside
    is tvbox || echo "tap tvdaihakonyuryokumodoru"
    echo "tap tvuesitaupmodoru"
    echo "tap tvhukinmodoru"
    echo "tap urahe"; shot 11-back
    # The gap under the sofa is seen only between the palette's back and the stick's use.
    case "$name" in b-*) echo "tap sofatap"; shot 12-sofa; echo "tap sofamodoru" ;; esac
    echo "tap danboolititap"; shot 13-cardboard; echo "tap danboolitimodoru"
    echo "tap migihe"; shot 14-right
    echo "tap tabletap"; shot 15-table
    echo "tap tablehakotap"; shot 15-table-box
    is table || echo "tap tablehakonyuryokumodoru"
    echo "tap tableitimodoru"
    echo "tap gazaitap"; shot 16-canvas; echo "tap gazaimodoru"
  } > "$s"
  start_display
  "${game[@]}" --settings "$settings" --store "$store" --script "$s" || echo "$name: script stopped"
  stop_display
done
rm -rf "$work"
ls "$out"
