#!/usr/bin/env bash
# Checks the packages tools/package.sh built, as a player and an operator meet them: validates the desktop entry,
# the AppStream file and the packages (lintian), installs the game with apt, runs it from its installed place as a
# user who never ran it, checks its picture and where its saves went, and removes it; then the same for the server:
# its unit verified offline, installed, started as its own user, /health and /metrics read, and removed.
# Run as root (it installs and removes packages). usage: tools/package-check.sh [DIST]
set -euo pipefail
cd "$(dirname "$0")/.."
dist=${1:-dist}
game=$(ls "$dist"/orchard-link_*_amd64.deb)
server=$(ls "$dist"/orchard-link-server_*_amd64.deb)
work=$(mktemp -d)
chmod 0755 "$work"   # the test player reaches its home inside
xvfb_pid= server_pid= player= pg_up=
installed=()
cleanup() {
  # A failed check leaves nothing installed behind it.
  [ ${#installed[@]} -eq 0 ] || apt-get purge -y -qq "${installed[@]}" >/dev/null 2>&1 || true
  [ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null || true
  [ -z "$pg_up" ] || runuser -u postgres -- "$pgbin/pg_ctl" -D "$work/pg/data" -m immediate stop >/dev/null 2>&1 || true
  [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true
  [ -z "$player" ] || userdel -r "$player" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "package-check: $*" >&2; exit 1; }
step() { echo "== $*"; }
export DEBIAN_FRONTEND=noninteractive

# A copy left from an earlier run would be kept by apt as "already the newest version": start from none.
for p in orchard-link orchard-link-server; do
  if dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed"; then
    echo "removing the $p installed before this check"
    apt-get purge -y -qq "$p" >/dev/null
  fi
done

step "validate the game's files and both packages"
dpkg-deb -x "$game" "$work/game"
desktop-file-validate "$work"/game/usr/share/applications/*.desktop
appstreamcli validate --no-net "$work"/game/usr/share/metainfo/*.metainfo.xml
# Errors fail; warnings are printed for the reader.
lintian --fail-on error --tag-display-limit 0 "$game" "$server"
for size in 16 24 32 48 64 128 256 512; do
  icon="$work/game/usr/share/icons/hicolor/${size}x${size}/apps/orchard-link.png"
  [ -s "$icon" ] || fail "no ${size}x${size} icon"
done

step "install the game with apt"
installed=(orchard-link)
apt-get install -y -qq "./$game" >"$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "apt-get install of the game failed"; }
[ -x /usr/games/orchard-link ] || fail "/usr/games/orchard-link is not there"
# Nothing the game loads may be missing from the installed system.
if ldd /usr/lib/games/orchard-link/orchard-link /usr/lib/games/orchard-link/*.so* | grep -q "not found"; then
  ldd /usr/lib/games/orchard-link/orchard-link /usr/lib/games/orchard-link/*.so* | grep "not found"
  fail "a library the game links is missing"
fi

step "run it from the installed place as a new player, under Xvfb"
player=orchard-ci-player
useradd --create-home --home-dir "$work/player" --shell /bin/sh "$player"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || fail "Xvfb did not start"
# A clean environment: what a desktop session gives, nothing from this build.
shot="$work/player/shot.png"
# LD_DEBUG=libs names every library the dynamic loader brings in, the ones SDL and OpenAL open at run time included.
runuser -u "$player" -- env -i HOME="$work/player" USER="$player" PATH=/usr/bin:/bin:/usr/games DISPLAY=":$(cat "$work/display")" \
  LD_DEBUG=libs LD_DEBUG_OUTPUT="$work/player/ld" orchard-link --frames 60 --screenshot "$shot" >"$work/game.log" 2>&1 \
  || { cat "$work/game.log"; fail "the installed game did not run"; }
grep -q "screenshot .* written" "$work/game.log" || { cat "$work/game.log"; fail "no screenshot written"; }
# The picture: a PNG of the window's size, with the menu drawn on it (an empty frame packs into a few KB).
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the screenshot is not a PNG"
read -r w h < <(od -An -tu1 -j16 -N8 "$shot" | awk '{ print $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')
bytes=$(stat -c %s "$shot")
echo "screenshot ${w}x${h}, $bytes bytes"
[ "$w" -ge 240 ] && [ "$h" -ge 400 ] || fail "the screenshot is ${w}x${h}"
[ "$bytes" -ge 50000 ] || fail "the screenshot is nearly empty ($bytes bytes)"
# Saves go to the player's own data folder, nowhere under /usr.
[ -d "$work/player/.local/share/orchard-link" ] || fail "no data folder in the new player's home"
ls "$work/player/.local/share/orchard-link"

step "every library it loaded comes from the package or what it depends on"
# What SDL and OpenAL open only when it is there (PulseAudio, D-Bus, udev) is recommended rather than required.
roots="orchard-link"
for r in $(dpkg-query -W -f='${Recommends}' orchard-link | tr ',|' '\n\n' | awk '{ print $1 }'); do
  dpkg-query -W -f='${Status}' "$r" 2>/dev/null | grep -q "ok installed" && roots+=" $r"
done
closure=$(apt-cache depends --recurse --installed --no-recommends --no-suggests --no-conflicts --no-breaks --no-replaces \
  --no-enhances $roots | grep -oE '[a-z0-9][a-z0-9.+-]+(:[a-z0-9]+)?' | sed 's/:.*//' | sort -u)
loaded=$(cat "$work"/player/ld.* | sed -n 's/.*calling init: //p' | sort -u)
[ -n "$loaded" ] || fail "the loader named no libraries (LD_DEBUG)"
missing=
for lib in $loaded; do
  case "$lib" in /usr/lib/games/orchard-link/*) continue ;; esac
  real=$(readlink -f "$lib")
  pkg=$(dpkg -S "$lib" 2>/dev/null || dpkg -S "$real" 2>/dev/null || dpkg -S "${real#/usr}" 2>/dev/null || dpkg -S "/usr$real" 2>/dev/null || true)
  pkg=${pkg%%:*}
  if [ -z "$pkg" ] || ! grep -qxF "$pkg" <<<"$closure"; then missing+=" $lib (${pkg:-no package})"; fi
done
[ -z "$missing" ] || fail "libraries loaded but not depended on:$missing"
echo "$(wc -w <<<"$loaded") libraries loaded, all from the package's dependencies"

step "the tarball runs where it is unpacked"
tar -C "$work/player" -xzf "$(ls "$dist"/orchard-link-*-linux-x64.tar.gz)"
chown -R "$player" "$work/player"
unpacked=$(ls -d "$work"/player/orchard-link-*-linux-x64)
runuser -u "$player" -- env -i HOME="$work/player" USER="$player" PATH=/usr/bin:/bin DISPLAY=":$(cat "$work/display")" \
  "$unpacked/orchard-link" --data-dir "$work/player/tar-data" --frames 30 --screenshot "$work/player/tar.png" >"$work/tar.log" 2>&1 \
  || { cat "$work/tar.log"; fail "the unpacked game did not run"; }
[ "$(stat -c %s "$work/player/tar.png")" -ge 50000 ] || fail "the unpacked game's picture is nearly empty"
kill "$xvfb_pid"; xvfb_pid=

step "remove the game"
apt-get purge -y -qq orchard-link >"$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "removing the game failed"; }
installed=()
for p in /usr/games/orchard-link /usr/lib/games/orchard-link /usr/share/games/orchard-link /usr/share/applications/org.orchardlink.OrchardLink.desktop; do
  [ ! -e "$p" ] && [ ! -L "$p" ] || fail "$p is left after removal"
done
userdel -r "$player" >/dev/null 2>&1 || true; player=

step "the server: install, verify the unit, start it as its own user"
installed=(orchard-link-server)
apt-get install -y -qq "./$server" >"$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "apt-get install of the server failed"; }
getent passwd orchard-link-server >/dev/null || fail "no orchard-link-server user"
[ "$(stat -c %U /var/lib/orchard-link-server)" = orchard-link-server ] || fail "the data folder is not the service user's"
unit=/usr/lib/systemd/system/orchard-link-server.service
# Any word from the verifier (an unknown key, a missing command) fails the check, for the unit and its drop-in.
out=$(systemd-analyze verify "$unit" 2>&1) && [ -z "$out" ] || fail "systemd-analyze verify: $out"
mkdir -p "$work/units/orchard-link-server.service.d"
cp "$unit" "$work/units/"
cp /usr/share/doc/orchard-link-server/examples/postgres.conf "$work/units/orchard-link-server.service.d/"
out=$(SYSTEMD_UNIT_PATH="$work/units:" systemd-analyze verify "$work/units/orchard-link-server.service" 2>&1) && [ -z "$out" ] \
  || fail "systemd-analyze verify with the PostgreSQL drop-in: $out"
systemd-analyze security --offline=yes "$unit" 2>/dev/null | tail -1 || true
# systemd is not PID 1 here: the unit's command runs as its user, on loopback ports picked for this check.
port=$((20000 + RANDOM % 20000)); mport=$((port + 1))
# One HTTP/1.1 request over bash's /dev/tcp (no curl needed): http PORT METHOD PATH [FORM]; prints the answer.
http() {
  local body=${4:-}
  exec 4<>"/dev/tcp/127.0.0.1/$1"
  if [ -n "$body" ]; then
    printf '%s %s HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: %d\r\n\r\n%s' \
      "$2" "$3" "${#body}" "$body" >&4
  else
    printf '%s %s HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n' "$2" "$3" >&4
  fi
  cat <&4
  exec 4>&-
}
start_server() {
  runuser -u orchard-link-server -- env "$@" /usr/bin/orchard-link-server --data-dir /var/lib/orchard-link-server \
    --urls "http://127.0.0.1:$port" --metrics "http://127.0.0.1:$mport" --log-format json >"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 100); do grep -q "listening on" "$work/server.log" && break; sleep 0.2; done
  grep -q "listening on" "$work/server.log" || { cat "$work/server.log"; fail "the server did not start"; }
}
stop_server() { kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=; }
# The game's upload: gems, score, then both records with one field per level ("|" written %7C).
record() { local r=$1; for _ in $(seq $((100 - $(tr -cd '|' <<<"$1" | wc -c) - 1))); do r+="|0"; done; echo "${r//|/%7C}"; }
device=ci$RANDOM$RANDOM
form="synctype=updatedata&appId=30&phoneType=android&phoneId=$device"
start_server
http "$port" GET /health | grep -q '"state":"ok"' || fail "/health did not answer ok"
http "$port" POST / "$form&gems=12&score=240&lStarString=$(record '3|2')&lScoreString=$(record '150|90')&Ratio=480x800&PName=&Emails=" \
  | grep -q '"state":"success"' || fail "the upload was not taken"
metrics=$(http "$mport" GET /metrics)
grep -q '^orchard_sync_requests_total{kind="upload",status="200"} 1' <<<"$metrics" || fail "/metrics does not count the upload"
grep -q '^orchard_sync_requests_total{kind="health",status="200"} 1' <<<"$metrics" || fail "/metrics does not count the health request"
http "$port" GET /metrics | grep -q "404 Not Found" || fail "/metrics answers on the public port"
head -1 "$work/server.log" | grep -q '^{"Timestamp"' || fail "the log is not JSON lines"
stop_server
[ -f /var/lib/orchard-link-server/sync.db ] || fail "no sync.db in the data folder"
runuser -u orchard-link-server -- /usr/bin/orchard-link-server stats --data-dir /var/lib/orchard-link-server | grep -q '"devices": 1' \
  || fail "stats does not show the device"

step "the server: moved to PostgreSQL as the README says (peer authentication over the local socket)"
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [ -z "$pgbin" ] || ! getent passwd postgres >/dev/null; then
  [ "${CI:-}" != true ] || fail "PostgreSQL is not installed"
  echo "PostgreSQL is not installed: not checked"
else
  pg="$work/pg"; install -d -o postgres "$pg"
  as_pg() { runuser -u postgres -- "$@"; }
  as_pg "$pgbin/initdb" -D "$pg/data" -U postgres --auth-local=peer --auth-host=reject --no-sync >"$work/pg.log" 2>&1 \
    || { cat "$work/pg.log"; fail "initdb failed"; }
  as_pg "$pgbin/pg_ctl" -D "$pg/data" -o "-k $pg -c listen_addresses=" -l "$pg/log" -w start >/dev/null || { cat "$pg/log"; fail "PostgreSQL did not start"; }
  pg_up=1
  as_pg "$pgbin/psql" -h "$pg" -qc 'CREATE ROLE "orchard-link-server" LOGIN'
  as_pg "$pgbin/createdb" -h "$pg" -O orchard-link-server orchard
  conn="Host=$pg;Username=orchard-link-server;Database=orchard"
  runuser -u orchard-link-server -- /usr/bin/orchard-link-server move-to-postgres --data-dir /var/lib/orchard-link-server \
    --postgres "$conn" | tee "$work/move.log"
  grep -qx "devices: 1 rows" "$work/move.log" || fail "move-to-postgres did not move the device"
  # The connection as the drop-in gives it: from the environment file, not the command line.
  start_server POSTGRES="$conn"
  grep -q "PostgreSQL" "$work/server.log" || { cat "$work/server.log"; fail "the server did not take POSTGRES from its environment"; }
  http "$port" POST / "$form&Ratio=480x800&PName=&Emails=" | grep -q '"Gems":12' || fail "the moved progress is not answered"
  stop_server
  as_pg "$pgbin/pg_ctl" -D "$pg/data" -w stop >/dev/null; pg_up=
fi

step "remove the server"
apt-get purge -y -qq orchard-link-server >"$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "removing the server failed"; }
installed=()
[ ! -e /usr/lib/orchard-link-server ] && [ ! -e "$unit" ] || fail "the server's files are left after removal"
# The players' progress stays (README: remove it by hand).
rm -rf /var/lib/orchard-link-server
userdel orchard-link-server 2>/dev/null || true
echo "packages: checked"
