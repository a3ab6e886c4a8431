#!/usr/bin/env bash
# The published game against a server whose promotion icons are one huge PNG (16384 x 16384, ~800 KB), as a
# player meets it: first start (activation), second (configuration), third (the icon is fetched), then a run that
# goes to the map and back three times, so the recommended-app pop-up and the floating icon get their turns.
# Prints the host's peak resident memory for each run. Needs python3, Xvfb, xdotool, and ports 80 and 7538 free
# (the game's default picture and sync ports for --server http://127.0.0.1/).
# usage: bench/hostile-icon/run.sh [path/to/orchard-link.dll]   (build first: dotnet build -c Release src/Desktop)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dll=${1:-$here/../../src/Desktop/bin/Release/net10.0/orchard-link.dll}
work=$(mktemp -d)
python3 "$here/make_png.py" "$work/huge.png"
exec 3<> "$work/display"
Xvfb -displayfd 3 -screen 0 1024x1024x24 -nolisten tcp & xvfb=$!
python3 "$here/server.py" "$work/huge.png" 2> "$work/server.log" & server=$!
trap 'kill $server $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=:$(head -1 "$work/display")
data=$work/data; mkdir -p "$data"

pos() { grep -m1 "$1 at" "$data/out.txt" | sed 's/.* at \([0-9]*\),\([0-9]*\).*/\1 \2/'; }
tour() { # menu "Start", then the map's "Menu", $1 times
  for i in $(seq 1 300); do grep -q "MenuPage PlayButton at" "$data/out.txt" && break; sleep 0.1; done
  sleep 1
  local w; w=$(xdotool search --name "Orchard Link" | tail -1)
  read -r px py < <(pos "MenuPage PlayButton")
  for r in $(seq 1 "$1"); do
    xdotool mousemove --window "$w" "$px" "$py" mousedown 1 sleep 0.08 mouseup 1
    for i in $(seq 1 300); do [ "$(grep -c 'LevelPage settled' "$data/out.txt")" -ge "$r" ] && break; sleep 0.1; done
    sleep 2
    read -r mx my < <(pos "LevelPage MenuButton")
    xdotool mousemove --window "$w" "$mx" "$my" mousedown 1 sleep 0.08 mouseup 1
    for i in $(seq 1 300); do [ "$(grep -c 'MenuPage settled' "$data/out.txt")" -gt "$r" ] && break; sleep 0.1; done
    sleep 2
  done
}
run() { # frames, tours
  dotnet "$dll" --data-dir "$data" --server http://127.0.0.1/ --seed 3 --size 480x800 --frames "$1" --probe "$data/probe" \
    > "$data/out.txt" 2>&1 & local pid=$! peak=0 r
  local touring=""
  if [ "$2" -gt 0 ]; then tour "$2" & touring=$!; fi
  while kill -0 $pid 2>/dev/null; do
    r=$(awk '/VmHWM/ {print $2}' /proc/$pid/status 2>/dev/null || true); [ -n "$r" ] && peak=$r
    sleep 0.05
  done
  wait $pid || true
  [ -n "$touring" ] && { kill "$touring" 2>/dev/null || true; wait "$touring" 2>/dev/null || true; }
  echo "run of $1 frames, $2 tours: peak RSS $((peak / 1024)) MB; $(grep -c 'picture refused' "$data/out.txt" || true) pictures refused;" \
    "cached: $(ls "$data/Resources" 2>/dev/null | tr '\n' ' ')"
}
echo "$(nproc) cores; host $dll"
run 240 0; run 300 0; run 400 0; run 4000 5
