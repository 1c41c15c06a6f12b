#!/usr/bin/env bash
# Builds the shell and opens the game window. Options after "--" go to the program, e.g.
#   ./run.sh -- --device 1080x2400@400,safe=88 --frames 600 --screenshot shot.png
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
install_deps run

args=()
if [ "${1:-}" = "--" ]; then shift; fi
args=("$@")

dotnet build src/Desktop -c Release -o out/desktop --nologo -v quiet
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display server: running under a virtual one (xvfb-run); add --screenshot PATH to see a frame" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet out/desktop/GameShell.dll "${args[@]}"
fi
exec dotnet out/desktop/GameShell.dll "${args[@]}"
