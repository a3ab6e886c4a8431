#!/bin/bash
# Pictures of every page and play window at one window size: the host's probe tour under a virtual screen.
# usage: tools/probe-tour.sh WIDTHxHEIGHT OUTDIR     (needs Xvfb; build first with dotnet build OrchardLink.slnx)
set -u
size=${1:?size like 480x800}; out=${2:?folder for the pictures}
root=$(cd "$(dirname "$0")/.." && pwd)
exe="$root/src/Desktop/bin/Debug/net10.0/orchard-link"
w=${size%x*}; h=${size#*x}
data=$(mktemp -d)
mkdir -p "$out"
num=$(mktemp)
Xvfb -displayfd 3 -screen 0 $((w > 1280 ? w : 1280))x$((h > 1024 ? h : 1024))x24 -nolisten tcp 3>"$num" &
xvfb=$!
for _ in $(seq 1 50); do [ -s "$num" ] && break; sleep 0.1; done
ALSOFT_DRIVERS=null DISPLAY=":$(cat "$num")" "$exe" --data-dir "$data" --seed 3 --size "$size" --probe "$out" --tour >"$out/log.txt" 2>&1 &
game=$!
for _ in $(seq 1 240); do grep -q "tour done" "$out/log.txt" && break; sleep 0.5; done
kill "$game" 2>/dev/null; wait "$game" 2>/dev/null
kill "$xvfb"; wait "$xvfb" 2>/dev/null
rm -rf "$data" "$num"
grep -q "tour done" "$out/log.txt" || { echo "tour did not finish; see $out/log.txt" >&2; exit 1; }
ls "$out"/*.png
