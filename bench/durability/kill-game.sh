#!/usr/bin/env bash
# Kills the real game (SIGKILL) while it plays by itself (--autoplay: links pairs, buys hints, wins levels) and
# checks after every kill what it left on disk (check_save.py). Two modes:
#   kill-game.sh sweep           a kill at the 1st, 2nd, ... rename (strace fault injection) of a fresh first start
#                                and a won level, until a run gets through untouched
#   kill-game.sh random [N]      N kills (default 200) at random moments of one player's ongoing play, each run
#                                resuming the progress the last one left, with a purse to buy hints from
#   kill-game.sh random-writes [N]  as random, but each kill lands on a randomly chosen rename of the run (random
#                                moments rarely fall inside a save, which takes a millisecond or two)
# Environment: GAME_DLL (default: a Release publish made here), DISPLAY (default: a private Xvfb), SEED.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
mode=${1:-random}
count=${2:-200}
work=$(mktemp -d /tmp/orchard-kill.XXXXXX)

if [ -z "${GAME_DLL:-}" ]; then
  dotnet publish "$root/src/Desktop" -c Release -o "$work/game" >/dev/null
  GAME_DLL="$work/game/orchard-link.dll"
fi
xvfb_pid=
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :93 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
  export DISPLAY=:93
  sleep 1
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
export ALSOFT_DRIVERS=null
game=(dotnet "$GAME_DLL" --size 240x400 --seed "${SEED:-5}")
ok=0; bad=0

if [ "$mode" = sweep ]; then
  for k in $(seq 1 60); do
    data="$work/k$k"
    set +e
    # Waited for in the background, so the shell does not report the kill on the terminal.
    strace -f -qq -o /dev/null -e trace=rename,renameat,renameat2 \
      -e inject=rename,renameat,renameat2:signal=KILL:when=$k "${game[@]}" --data-dir "$data" --autoplay 1 >"$work/run$k.log" 2>&1 &
    wait $! 2>/dev/null
    rc=$?
    set -e
    line=$(python3 "$here/check_save.py" "$data" "$work/run$k.log" "$work/run$k.log") && ok=$((ok + 1)) || bad=$((bad + 1))
    echo "rename $k: exit $rc, $line"
    [ $rc -eq 0 ] && break
  done
  echo "sweep: $((ok + bad)) runs, $ok left a sound save, $bad did not"
  [ $bad -eq 0 ]
  exit
fi

data="$work/player"
mkdir -p "$data"
# A purse to buy from; everything else starts fresh.
printf '{"version":1,"ints":{"GemNum":1000},"strings":{}}' >"$data/settings.json"
logs=()
for i in $(seq 1 "$count"); do
  log="$work/run$i.log"
  # Kept to judge each kill on its own: a fault found is put back, so it is not counted again by the next kills.
  rm -rf "$work/before" && cp -a "$data" "$work/before"
  if [ "$mode" = random-writes ]; then
    k=$(python3 -c "import random; print(random.randint(1, 30))")
    strace -f -qq -o /dev/null -e trace=rename,renameat,renameat2 \
      -e inject=rename,renameat,renameat2:signal=KILL:when=$k "${game[@]}" --data-dir "$data" --autoplay 3 >"$log" 2>&1 &
    wait $! 2>/dev/null || true
  else
    "${game[@]}" --data-dir "$data" --autoplay 100 >"$log" 2>&1 &
    pid=$!
    sleep "$(python3 -c "import random; print(round(random.uniform(0.3, 4.0), 2))")"
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  fi
  logs+=("$log")
  if line=$(python3 "$here/check_save.py" "$data" "$log" "${logs[@]}"); then
    ok=$((ok + 1))
  else
    bad=$((bad + 1))
    echo "kill $i: $line"
    rm -rf "$data" && cp -a "$work/before" "$data"
    unset 'logs[-1]'
  fi
done
wins=$(cat "${logs[@]}" | grep -c "autoplay: won level" || true)
hints=$(cat "${logs[@]}" | grep -c "autoplay: bought a hint" || true)
echo "$mode: $count kills, $ok left a sound save, $bad did not; $wins wins and $hints hints reported saved meanwhile"
[ $bad -eq 0 ]
