#!/usr/bin/env bash
# Writes a script played at a human pace: before every tap of another control than the last one a
# player thinks for 4 seconds, before a press of the same control again (a dial turned, a bar
# raised) 0.35 seconds. The script's own waits and expectations stay where they are, so the paced
# script checks the same things as the original.
# usage: tools/pace-script.sh IN.script [THINK [REPEAT]] > OUT.script
set -euo pipefail
[ $# -ge 1 ] || { echo "usage: $0 IN.script [THINK [REPEAT]]" >&2; exit 2; }
awk -v think="${2:-4}" -v repeat="${3:-0.35}" '
/^[ \t]*tap[ \t]/ {
    name = $2
    print "wait " (name == last ? repeat : think)
    last = name
}
{ print }
' "$1"
