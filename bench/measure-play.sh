#!/usr/bin/env bash
# Where the player spends the game, measured on the published game as a desktop user meets it (a virtual screen,
# Mesa's software renderer at its default threads, all threads counted), beside a bare MonoGame window that only
# clears itself (bench/BareWindow), the programs taking turns in one run:
#   CPU over 20 s after settling (1.00 = one core) and resident memory: a level's play page with only its clock
#   running (level 91), the level map with the marker's loop running, the bare window;
#   frame times while the game plays itself (--autoplay) for 20 s at 1920x1080 and at 480x800 (the host's own
#   intervals between drawn frames, the first 5 s left out, and the CPU of all threads per drawn frame);
#   launch to the first picture with the game on it, on a fresh home folder (so Mesa's shader cache is empty),
#   and how long the window stood black on the screen before that picture.
# With --before DIR a second published game (say, the main branch) is measured interleaved with this one.
# With --only frames just the frame-time rows are measured, with --only map just the level map's CPU (quicker runs
# while working on one of them).
# Usage: bench/measure-play.sh [--game DIR] [--before DIR] [--rounds N] [--only frames|map]
set -euo pipefail
cd "$(dirname "$0")/.."

game_dir="" before_dir="" rounds=2 only=
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game_dir=$2; shift 2 ;;
    --before) before_dir=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    *) echo "usage: $0 [--game DIR] [--before DIR] [--rounds N] [--only frames|map]" >&2; exit 2 ;;
  esac
done
case "$only" in ""|frames|map) ;; *) echo "--only takes frames or map" >&2; exit 2 ;; esac

work=$(mktemp -d /tmp/orchard-play.XXXXXX)
xvfb_pids=()
cleanup() {
  for p in $(jobs -p); do kill "$p" 2>/dev/null || true; done
  for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
if [ -z "$game_dir" ]; then
  game_dir=$work/game
  dotnet publish src/Desktop -c Release -r linux-x64 -o "$game_dir" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log"; exit 1; }
fi
if [ -z "$only" ]; then
  dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$work/bare" >"$work/publish-bare.log" 2>&1 \
    || { cat "$work/publish-bare.log"; exit 1; }
fi
dotnet build-server shutdown >/dev/null 2>&1 || true
sleep 2

# Starts a virtual screen of the given size and sets $display (not in a subshell, so that cleanup knows its PID).
screen() {
  local f=$work/display.$RANDOM
  Xvfb -displayfd 3 -screen 0 "$1" -nolisten tcp 3>"$f" >/dev/null 2>&1 &
  xvfb_pids+=($!)
  for _ in $(seq 100); do [ -s "$f" ] && break; sleep 0.05; done
  display=":$(cat "$f")"
}
screen 1280x1024x24
small=$display
screen 1920x1080x24
large=$display

hz=$(getconf CLK_TCK)
now_ms() { date +%s%3N; }
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
rss_mib() { awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }
window_of() { DISPLAY=$1 xdotool search --sync --onlyvisible --pid "$2" 2>/dev/null | head -1; }
# CPU (cores) and RSS (MiB) of $1 over 20 s.
cost() {
  local a b; a=$(cpu_ticks "$1"); sleep 20; b=$(cpu_ticks "$1")
  awk -v d=$((b - a)) -v hz="$hz" -v r="$(rss_mib "$1")" 'BEGIN { printf "%.3f %s\n", d / hz / 20, r }'
}

# --debug opens every level (level 91 needs it) and logs the frame rates and intervals every 5 s.
play_cost() {
  local dir=$1 out=$work/play.$RANDOM
  DISPLAY=$small "$dir/orchard-link" --data-dir "$work/data.$RANDOM" --size 480x800 --level 91 --debug >"$out" 2>&1 &
  local p=$!
  sleep 6
  cost "$p"
  stop "$p"
}

# The map: Play pressed on the menu, where the game's own probe says the button is.
map_cost() {
  local dir=$1 out=$work/map.$RANDOM
  DISPLAY=$small "$dir/orchard-link" --data-dir "$work/data.$RANDOM" --size 480x800 --debug >"$out" 2>&1 &
  local p=$!
  local w; w=$(window_of "$small" "$p")
  sleep 3
  DISPLAY=$small xdotool mousemove --window "$w" "${play_at[0]}" "${play_at[1]}"
  sleep 0.3
  DISPLAY=$small xdotool mousedown 1; sleep 0.15; DISPLAY=$small xdotool mouseup 1
  sleep 5
  cost "$p"
  stop "$p"
}

bare_cost() {
  DISPLAY=$small "$work/bare/bare-window" >/dev/null 2>&1 &
  local p=$!
  sleep 6
  cost "$p"
  stop "$p"
}

# Frame intervals while playing itself: "fps p50 p95 p99 max rss cpu-per-frame" over the 5 s reports after the first.
frames() {
  local dir=$1 size=$2 out=$work/auto.$RANDOM
  DISPLAY=$large "$dir/orchard-link" --data-dir "$work/data.$RANDOM" --size "$size" --autoplay 1000 --debug >"$out" 2>&1 &
  local p=$!
  # CPU of all threads over the measured 20 s, for the cost of a drawn frame (what load changes least).
  sleep 6
  local a; a=$(cpu_ticks "$p")
  sleep 20
  local b; b=$(cpu_ticks "$p")
  local r; r=$(rss_mib "$p")
  stop "$p"
  # Each report covers 5 s: the first (start-up) is left out, the next four weighed by their frame counts.
  grep -E 'frames drawn/s|frame intervals' "$out" | awk -v rss="$r" -v cpu=$((b - a)) -v hz="$hz" '
    /frames drawn\/s/ { for (i = 1; i <= NF; i++) if ($(i + 1) == "frames") fps[++nf] = $i }
    /frame intervals/ { n++; if (n < 2 || n > 5) next
      for (i = 1; i <= NF; i++) { if ($i == "over") c = $(i + 1); if ($i == "p50") a = $(i + 1); if ($i == "p95") b = $(i + 1); if ($i == "p99") q = $(i + 1); if ($i == "max") m = $(i + 1) }
      tc += c; s50 += a * c; s95 += b * c; if (q > p99) p99 = q; if (m > mx) mx = m; k++ }
    END { f = 0; for (i = 2; i <= 5 && i <= nf; i++) { f += fps[i]; j++ }
      if (k == 0) { print "- - - - - " rss " -"; exit }
      printf "%.1f %.1f %.1f %.1f %.1f %s %.1f\n", f / j, s50 / tc, s95 / tc, p99, mx, rss, cpu / hz * 1000 / (f / j * 20) }'
}

# Milliseconds from exec to the first picture with the game on it, home and data folder fresh, and how long
# the window stood on the screen before it (black): "first-picture black".
launch() {
  local dir=$1 out=$work/launch.$RANDOM home=$work/home.$RANDOM
  mkdir -p "$home"
  local t0; t0=$(now_ms)
  HOME=$home XDG_CACHE_HOME= DISPLAY=$small "$dir/orchard-link" --data-dir "$home/data" --size 480x800 >"$out" 2>&1 &
  local p=$! at="" mapped=""
  for _ in $(seq 1000); do
    [ -z "$mapped" ] && DISPLAY=$small xdotool search --onlyvisible --pid "$p" >/dev/null 2>&1 && mapped=$(now_ms)
    at=$(grep -oE 'first picture presented at unix-ms [0-9]+' "$out" | grep -oE '[0-9]+$' || true)
    [ -n "$at" ] && break
    [ -n "$mapped" ] && sleep 0.005
  done
  stop "$p"
  rm -rf "$home"
  if [ -z "$at" ]; then echo "- -"; return; fi
  # Shown no earlier than presented (the poll saw both at once): no black time to speak of.
  local black=0
  [ -n "$mapped" ] && [ "$mapped" -lt "$at" ] && black=$((at - mapped))
  echo "$((at - t0)) $black"
}
launch_bare() {
  local out=$work/launch-bare.$RANDOM home=$work/home.$RANDOM
  mkdir -p "$home"
  local t0; t0=$(now_ms)
  HOME=$home XDG_CACHE_HOME= DISPLAY=$small "$work/bare/bare-window" >"$out" 2>&1 &
  local p=$! at=""
  for _ in $(seq 1000); do
    at=$(grep -oE 'presented at [0-9]+' "$out" | grep -oE '[0-9]+$' || true)
    [ -n "$at" ] && break
    sleep 0.01
  done
  stop "$p"
  rm -rf "$home"
  [ -n "$at" ] && echo $((at - t0)) || echo "-"
}

# Where Play is on the menu at 480x800, from the game's probe.
[ "$only" != frames ] && probe=$(DISPLAY=$small timeout 30 "$game_dir/orchard-link" --data-dir "$work/probe-data" --size 480x800 --probe "$work/probe" --frames 90 2>&1 | grep -oE 'PlayButton at [0-9]+,[0-9]+' | head -1 | grep -oE '[0-9]+,[0-9]+' || true)
IFS=, read -r -a play_at <<<"${probe:-240,460}"

echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //'), renderer threads: ${LP_NUM_THREADS:-default}"
echo "load at start: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "game: $game_dir${before_dir:+, before: $before_dir}"

builds=(after)
[ -n "$before_dir" ] && builds=(before after)
dir_of() { [ "$1" = before ] && echo "$before_dir" || echo "$game_dir"; }

declare -A res
add() { res[$1]="${res[$1]:-}${res[$1]:+;}$2"; }
for round in $(seq "$rounds"); do
  if [ "$only" = map ]; then
    for b in "${builds[@]}"; do add "map $b" "$(map_cost "$(dir_of "$b")")"; done
    echo "round $round done, load $(cut -d' ' -f1-3 /proc/loadavg)"
    continue
  fi
  if [ -z "$only" ]; then
    for b in "${builds[@]}"; do add "launch $b" "$(launch "$(dir_of "$b")")"; done
    add "launch bare" "$(launch_bare)"
    for b in "${builds[@]}"; do add "play $b" "$(play_cost "$(dir_of "$b")")"; done
    add "bare" "$(bare_cost)"
    for b in "${builds[@]}"; do add "map $b" "$(map_cost "$(dir_of "$b")")"; done
  fi
  for b in "${builds[@]}"; do add "1080 $b" "$(frames "$(dir_of "$b")" 1920x1080)"; done
  for b in "${builds[@]}"; do add "800 $b" "$(frames "$(dir_of "$b")" 480x800)"; done
  echo "round $round done, load $(cut -d' ' -f1-3 /proc/loadavg)"
done
echo

# Rows: each round's figures as measured, separated by " | ".
show() { echo "${res[$1]:-}" | sed 's/;/ | /g'; }
median() { tr ';' '\n' | awk '{ print $1 }' | grep -E '^[0-9.]+$' | sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) print "-"; else print a[int((NR + 1) / 2)] }'; }
col() { echo "${res[$1]:-}" | tr ';' '\n' | awk -v c="$2" '{ print $c }' | tr '\n' ';'; }
ratio() { awk -v m="$1" -v b="$2" 'BEGIN { if (b > 0 && m != "-") printf "%.2f", m / b; else print "-" }'; }

if [ -z "$only" ]; then
  bare_cpu=$(col bare 1 | median) bare_rss=$(col bare 2 | median) bare_launch=$(echo "${res[launch bare]}" | median)
  printf 'bare window: %s cores, %s MiB, launch %s ms (medians of %s rounds)\n\n' "$bare_cpu" "$bare_rss" "$bare_launch" "$rounds"
fi
for b in "${builds[@]}"; do
  echo "== $b ($(dir_of "$b"))"
  if [ "$only" = map ]; then
    map_cpu=$(col "map $b" 1 | median)
    printf '%-58s %s cores (each round: %s); goal <= 0.05; map %s MiB\n\n' "level map, the marker's loop running" \
      "$map_cpu" "$(col "map $b" 1 | sed 's/;$//; s/;/, /g')" "$(col "map $b" 2 | median)"
    continue
  fi
  if [ -z "$only" ]; then
  play_cpu=$(col "play $b" 1 | median)
  printf '%-58s %s cores (each round: %s); goal <= 0.03; x bare window %s\n' "play page, level 91, only the clock running" \
    "$play_cpu" "$(col "play $b" 1 | sed 's/;$//; s/;/, /g')" "$(ratio "$play_cpu" "$bare_cpu")"
  map_cpu=$(col "map $b" 1 | median)
  printf '%-58s %s cores (each round: %s); goal <= 0.05; x bare window %s\n' "level map, the marker's loop running" \
    "$map_cpu" "$(col "map $b" 1 | sed 's/;$//; s/;/, /g')" "$(ratio "$map_cpu" "$bare_cpu")"
  play_rss=$(col "play $b" 2 | median)
  printf '%-58s %s MiB (map %s MiB); goal <= 150; x bare window %s\n' "resident memory on the play page" \
    "$play_rss" "$(col "map $b" 2 | median)" "$(ratio "$play_rss" "$bare_rss")"
  fi
  for s in 1080 800; do
    label=$([ $s = 1080 ] && echo "frames while playing at 1920x1080 (autoplay, 20 s)" || echo "frames at 480x800 (autoplay, 20 s)")
    printf '%-58s fps p50 p95 p99 max ms, RSS MiB, CPU ms per frame: %s; goal 60 fps held, p99 < 17 ms\n' "$label" "$(show "$s $b")"
  done
  [ -n "$only" ] && { echo; continue; }
  l=$(col "launch $b" 1 | median)
  printf '%-58s %s ms (each round: %s); x bare window %s; black after it maps %s ms (each round: %s)\n' \
    "launch to the first picture, fresh home folder" "$l" "$(col "launch $b" 1 | sed 's/;$//; s/;/, /g')" \
    "$(ratio "$l" "$bare_launch")" "$(col "launch $b" 2 | median)" "$(col "launch $b" 2 | sed 's/;$//; s/;/, /g')"
  echo
done
echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
