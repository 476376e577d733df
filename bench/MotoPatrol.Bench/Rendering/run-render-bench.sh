#!/bin/sh
# Frame rate of the game's renderer against a bare raylib DrawCube loop, 2,000 boxes at 1280x720,
# both in the same window under a virtual X server, and the renderer again with sun shadows. Usage: run-render-bench.sh [seconds per side]
set -eu
root="$(cd "$(dirname "$0")/../../.." && pwd)"
dotnet build "$root/src/Desktop/MotoPatrol.csproj" -c Release -v q -nologo >/dev/null
out="$root/src/Desktop/bin/Release/net10.0"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
MOTOPATROL_BENCH_RENDER="${1:-6}" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$out/MotoPatrol.dll" --data-dir "$data"
