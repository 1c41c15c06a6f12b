#!/usr/bin/env bash
# Regenerates the C# classes of the benchmark's own messages with the protoc that the Google.Protobuf.Tools
# package ships (restore the project first so the package is in the NuGet cache).
set -euo pipefail
cd "$(dirname "$0")"
version=3.36.2
protoc="${NUGET_PACKAGES:-$HOME/.nuget/packages}/google.protobuf.tools/$version/tools/linux_x64/protoc"
"$protoc" -I. --csharp_out=. pb_bench.proto
