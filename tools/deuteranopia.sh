#!/usr/bin/env bash
# Shows a screenshot as a player with red-green colour blindness (deuteranopia) sees it, to check
# that every colour clue still reads from its second cue (a shape, a pattern or a letter).
# usage: tools/deuteranopia.sh IN.png OUT.png
set -euo pipefail
convert "$1" -colorspace RGB -color-matrix \
  "0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881" \
  -colorspace sRGB "$2"
