#!/usr/bin/env bash
# The published game as a desktop user meets it, under a virtual screen with Mesa's software renderer, beside a bare
# MonoGame window that only clears the screen (bench/BareWindow), all in one run:
#   launch to the first presented frame (median of 5 launches each): the menu on a first start and for a returning
#   player, --sample, the bare window (published with ReadyToRun, as a MonoGame project is by default when it names
#   its runtime), and the bare window compiled ahead of time as the game is;
#   CPU over 20 s (user + system, all threads; 1.00 = one core) and resident memory, after 5 s of settling:
#   the idle menu, a level's play page with its clock running, the menu with the window unfocused, --sample, the bare window.
# Usage: bench/measure-desktop.sh [--game DIR]   (DIR: an already published game to measure instead of this tree's)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

game_dir=""
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game_dir=$2; shift 2 ;;
    *) echo "usage: $0 [--game DIR]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d /tmp/orchard-measure.XXXXXX)
xvfb_pid=""
cleanup() {
  for p in $(jobs -p); do kill "$p" 2>/dev/null || true; done
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "$game_dir" ]; then
  game_dir=$work/game
  # As the README publishes it.
  dotnet publish src/Desktop -c Release -r linux-x64 -o "$game_dir" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log"; exit 1; }
fi
dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/bare" >"$work/publish-bare.log" 2>&1 \
  || { cat "$work/publish-bare.log"; exit 1; }
dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$work/bare-aot" >"$work/publish-bare-aot.log" 2>&1 \
  || { cat "$work/publish-bare-aot.log"; exit 1; }
# Let the build servers the publishing started go quiet before anything is timed.
dotnet build-server shutdown >/dev/null 2>&1 || true
sleep 2

Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(cat "$work/display")"
export ALSOFT_DRIVERS=null

game=("$game_dir/orchard-link" --size 480x800)
bare=("$work/bare/bare-window")
bare_aot=("$work/bare-aot/bare-window")
hz=$(getconf CLK_TCK)

now_ms() { date +%s%3N; }

# Starts a program with a fresh data folder; sets $pid and $out.
start() {
  local name=$1; shift
  out=$work/$name.$RANDOM.out
  mkdir -p "$work/data-$name"
  "$@" >"$out" 2>&1 &
  pid=$!
}

stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# Milliseconds from exec to the first presented frame, as the program reports it.
launch_ms() {
  local name=$1; shift
  [ "$name" = returning ] || rm -rf "$work/data-$name"
  local t0; t0=$(now_ms)
  start "$name" "$@"
  local at=""
  for _ in $(seq 2000); do
    at=$(grep -oE 'presented at (unix-ms )?[0-9]+' "$out" | grep -oE '[0-9]+$' | head -1 || true)
    [ -n "$at" ] && break
    sleep 0.01
  done
  stop "$pid"
  [ -n "$at" ] || { echo "no frame"; return; }
  echo $((at - t0))
}

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) print "-"; else print a[int((NR + 1) / 2)] }'; }

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
rss_mib() { awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }
window_of() { xdotool search --sync --onlyvisible --pid "$1" 2>/dev/null | head -1; }

# CPU over 20 s and memory of one program state; prints "cores rss_at_5s rss_at_25s".
# $focus: "focus" gives the program's window the keyboard focus, "blur" gives it to another window.
idle_cost() {
  local name=$1 focus=$2; shift 2
  rm -rf "$work/data-$name"
  start "$name" "$@"
  local p=$pid thief=""
  local w; w=$(window_of "$p")
  if [ "$focus" = focus ] && [ -n "$w" ]; then xdotool windowfocus "$w" 2>/dev/null || true; fi
  if [ "$focus" = blur ]; then
    "${bare[@]}" >/dev/null 2>&1 &
    thief=$!
    local tw; tw=$(window_of "$thief")
    [ -n "$w" ] && xdotool windowfocus "$w" 2>/dev/null || true
    sleep 0.5
    [ -n "$tw" ] && xdotool windowfocus "$tw" 2>/dev/null || true
  fi
  sleep 5
  local r5; r5=$(rss_mib "$p")
  local a; a=$(cpu_ticks "$p")
  sleep 20
  local b; b=$(cpu_ticks "$p")
  local r25; r25=$(rss_mib "$p")
  stop "$p"
  [ -n "$thief" ] && stop "$thief"
  awk -v d=$((b - a)) -v hz="$hz" -v r5="$r5" -v r25="$r25" 'BEGIN { printf "%.3f %s %s\n", d / hz / 20, r5, r25 }'
}

echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //'), renderer threads: ${LP_NUM_THREADS:-default}"
echo "game: $game_dir"
echo

declare -A launch
# A returning player: the data folder of an earlier run (signed in today, first-frame pictures remembered).
launch_ms returning "${game[@]}" --data-dir "$work/data-returning" >/dev/null
# The programs take turns, so that a machine that slows down or speeds up meanwhile affects them all alike.
declare -A runs
for _ in 1 2 3 4 5; do
  for what in menu returning sample bare bare-aot; do
    case $what in
      menu) ms=$(launch_ms menu "${game[@]}" --data-dir "$work/data-menu") ;;
      returning) ms=$(launch_ms returning "${game[@]}" --data-dir "$work/data-returning") ;;
      sample) ms=$(launch_ms sample "${game[@]}" --data-dir "$work/data-sample" --sample) ;;
      bare) ms=$(launch_ms bare "${bare[@]}") ;;
      bare-aot) ms=$(launch_ms bare-aot "${bare_aot[@]}") ;;
    esac
    runs[$what]="${runs[$what]:-} $ms"
  done
done
for what in menu returning sample bare bare-aot; do
  launch[$what]=$(echo ${runs[$what]} | tr ' ' '\n' | grep -E '^[0-9]+$' | median)
  echo "launch $what:${runs[$what]} ms"
done
echo

printf '%-34s %10s %12s %12s\n' "state" "CPU cores" "RSS@5s MiB" "RSS@25s MiB"
row() { printf '%-34s %10s %12s %12s\n' "$1" $2; }
row "menu, idle, focused" "$(idle_cost menu focus "${game[@]}" --data-dir "$work/data-menu")"
row "play page level 1, clock running" "$(idle_cost play focus "${game[@]}" --data-dir "$work/data-play" --level 1)"
row "menu, window unfocused" "$(idle_cost blur blur "${game[@]}" --data-dir "$work/data-blur")"
row "--sample, focused" "$(idle_cost sample focus "${game[@]}" --data-dir "$work/data-sample" --sample)"
row "bare window (clears only)" "$(idle_cost bare focus "${bare[@]}")"
echo
menu=${launch[menu]} bare_ms=${launch[bare]}
ratio() { awk -v m="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2f", m / b; else print "-" }'; }
printf 'launch to first frame (median): menu %s ms (first start), %s ms (returning player), --sample %s ms, bare window %s ms (%s ms compiled ahead of time)\n' \
  "$menu" "${launch[returning]}" "${launch[sample]}" "$bare_ms" "${launch[bare-aot]}"
printf 'menu / bare window: %s (first start), %s (returning player)\n' "$(ratio "$menu" "$bare_ms")" "$(ratio "${launch[returning]}" "$bare_ms")"
