#!/usr/bin/env bash
# Builds the shell and opens the game window. Build properties come first, options after "--" go to
# the program, e.g.
#   ./run.sh -- --device 1080x2400@400,safe=88 --frames 600 --screenshot shot.png
#   ./run.sh -p:ShellEdition=tolmar -- --frames 600
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
install_deps run

build=()
edition=quick
while [ $# -gt 0 ] && [[ "$1" == -p:* ]]; do
  build+=("$1")
  if [[ "$1" == -p:ShellEdition=* ]]; then edition=${1#-p:ShellEdition=}; fi
  shift
done
if [ "${1:-}" = "--" ]; then shift; fi
args=("$@")

# Each edition has its own output folder, so switching editions never mixes their files.
out=out/desktop
if [ "$edition" != quick ]; then out=out/desktop-$edition; fi
dotnet build src/Desktop -c Release -o "$out" --nologo -v quiet "${build[@]}"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display server: running under a virtual one (xvfb-run); add --screenshot PATH to see a frame" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$out/GameShell.dll" "${args[@]}"
fi
exec dotnet "$out/GameShell.dll" "${args[@]}"
