#!/bin/sh
# Frame rate of the game's window as a player gets it: 1280x720 under a virtual X server on the
# software rasterizer with four cores, the densest traffic, riding with the scripted pilot, by day
# and at night. Each run starts on a fresh data folder (so the quality is chosen as on a first run)
# and reads the riding frames' summary from the game's log: median frames per second and the 99th
# percentile frame time over the riding part of the run.
#
# Usage: run-window-bench.sh [riding seconds, 60] [runs per case, 3] [extra game options...]
# Example: run-window-bench.sh 60 3 --setting Quality=Highest
set -eu
root="$(cd "$(dirname "$0")/../../.." && pwd)"
seconds="${1:-60}"
runs="${2:-3}"
shift 2 2>/dev/null || shift $#
dotnet build "$root/src/Desktop/MotoPatrol.csproj" -c Release -v q -nologo >/dev/null
out="$root/src/Desktop/bin/Release/net10.0"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# The pilot tours the garage and watches an advert before it rides (about 25 s), and an advert
# comes during the ride: run that much longer. The summary line gives the riding seconds measured.
total=$((seconds + 40))
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
for case in day night; do
    fps_list=""
    p99_list=""
    i=1
    while [ "$i" -le "$runs" ]; do
        data="$work/$case-$i"
        mkdir -p "$data"
        LP_NUM_THREADS=4 taskset -c 0-3 xvfb-run -a -s "-screen 0 1280x720x24" \
            dotnet "$out/MotoPatrol.dll" --data-dir "$data" --seconds "$total" --autopilot \
            --time-of-day "$case" --setting TrafficDensity=4 "$@" >/dev/null 2>&1 || true
        line="$(grep -h 'Riding frames:' "$data/motopatrol.log" | tail -n 1 || true)"
        if [ -z "$line" ]; then
            echo "$case run $i: no riding frames in the log"
        else
            fps="$(echo "$line" | sed -n 's/.*median \([0-9.]*\) fps.*/\1/p')"
            p99="$(echo "$line" | sed -n 's/.*p99 frame \([0-9.]*\) ms.*/\1/p')"
            quality="$(grep -h 'Quality now\|Quality level' "$data/motopatrol.log" | tail -n 1 | sed 's/^.*\] *//' || true)"
            echo "$case run $i: ${line#*Riding frames: }  [$quality]"
            fps_list="$fps_list $fps"
            p99_list="$p99_list $p99"
        fi
        i=$((i + 1))
    done
    summary() { echo "$1" | tr ' ' '\n' | grep . | sort -g | awk '{v[NR]=$1} END {if (NR) printf "min %s median %s max %s", v[1], v[int((NR+1)/2)], v[NR]}'; }
    echo "$case: fps $(summary "$fps_list"); p99 ms $(summary "$p99_list")"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
