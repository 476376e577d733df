#!/bin/sh
# Gameplay frame cost minute by minute in fresh processes, paced at 60 frames per second of real
# time, for the ways the executable can be compiled and run: the plain build (code compiled while
# it runs) and the shipped, ahead-of-time compiled publish, each with the runtime's default
# tiering and with some of its settings changed. All variants run side by side.
# Usage: run-warmup-bench.sh [minutes, default 10]
set -eu
root="$(cd "$(dirname "$0")/../../.." && pwd)"
minutes="${1:-10}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Desktop/MotoPatrol.csproj" -c Release -v q -nologo >/dev/null
dotnet publish "$root/src/Desktop/MotoPatrol.csproj" -c Release -r linux-x64 --self-contained false \
    -v q -nologo -o "$work/shipped" >/dev/null
# A copy, so that building again while the runs go on cannot disturb them.
cp -r "$root/src/Desktop/bin/Release/net10.0" "$work/built"
built="$work/built/MotoPatrol.dll"

run() {
    name="$1"
    shift
    mkdir -p "$work/data-$name"
    env MOTOPATROL_BENCH_WARMUP="$minutes" "$@" --headless --seed 3 --data-dir "$work/data-$name" >"$work/$name.txt" 2>&1 &
}

run build-default dotnet "$built"
run build-no-pgo DOTNET_TieredPGO=0 dotnet "$built"
run build-no-tiering DOTNET_TieredCompilation=0 dotnet "$built"
run shipped "$work/shipped/MotoPatrol"
run shipped-no-pgo DOTNET_TieredPGO=0 "$work/shipped/MotoPatrol"
run shipped-no-tiering DOTNET_TieredCompilation=0 "$work/shipped/MotoPatrol"
wait
for f in "$work"/*.txt; do
    echo "== $(basename "$f" .txt)"
    cat "$f"
done
