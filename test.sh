#!/usr/bin/env bash
# Runs every test of the game, the real-window ones included, on a fresh machine:
# installs the X tools they need when missing and starts a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")"

# The X server, the window manager and the tools of the window tests (which run every window
# test on a bare Xvfb and on one under openbox, both their own), what the window itself loads at
# run time (SDL opens X11, its extensions and OpenGL by name, so no package depends on them), and
# strace, which fails the disk and kills the game at each call of a save.
need=()
# afl++ runs the short coverage-guided fuzzing of tools/fuzz.sh.
for pkg in strace xvfb openbox wmctrl xdotool imagemagick x11-utils libxtst6 libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxfixes3 libxss1 libxkbcommon0 libgl1 libegl1 libglx-mesa0 libgl1-mesa-dri afl++; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -q
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q "${need[@]}"
fi

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
  done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  export DISPLAY="$display"
  for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi

# SharpFuzz's instrumenter, from the fuzzing harness's tool manifest.
(cd tools/Fuzz && dotnet tool restore >/dev/null)

dotnet test Atelier.slnx -c Release "$@"
