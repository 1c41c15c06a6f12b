#!/usr/bin/env bash
# Regenerates Game.cs from content/Proto/game.proto with the protoc of the Google.Protobuf.Tools
# package (restore any project that references it first). Run after every change to the .proto.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../../../.." && pwd)
version=3.36.2
tools=${NUGET_PACKAGES:-$HOME/.nuget/packages}/google.protobuf.tools/$version/tools
case "$(uname -m)" in
  aarch64 | arm64) protoc=$tools/linux_aarch64/protoc ;;
  *) protoc=$tools/linux_x64/protoc ;;
esac
[ -x "$protoc" ] || chmod +x "$protoc"
"$protoc" -I"$root/content/Proto" --csharp_out="$here" "$root/content/Proto/game.proto"
