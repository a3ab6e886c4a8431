#!/usr/bin/env bash
# The sync server before and after a change, under bench/SyncLoad, interleaved in one run on this machine (so a
# busy neighbour weighs on both alike). "Before" is the server of a git revision (default: main), "after" the
# working tree's. Each round runs, on SQLite and on PostgreSQL:
#   before, own process   this tree's load program against the older server, run as its own process
#   after,  own process   the same against this tree's server
#   before, in process    the older revision's load program with its server inside it
#   after,  in process    this tree's load program with its server inside it
# The own-process pairs differ only in the server; the in-process pair also in the load program.
#   bench/SyncLoad/compare.sh [REVISION] [ROUNDS]
set -euo pipefail
root=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
base=${1:-main}
rounds=${2:-3}
work=$(mktemp -d "${TMPDIR:-/tmp}/syncload-compare-XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir "$work/src"
git -C "$root" archive "$base" | tar -x -C "$work/src"
echo "building $base and the working tree..."
dotnet build -c Release -v q -nologo "$work/src/bench/SyncLoad" -o "$work/before" >"$work/build-before.log" || { cat "$work/build-before.log"; exit 1; }
dotnet build -c Release -v q -nologo "$root/bench/SyncLoad" -o "$work/after" >"$work/build-after.log" || { cat "$work/build-after.log"; exit 1; }
cd "$work"
run() { "$@" | tail -n +2 | tee -a "$work/all.txt" || echo "   (exit status $?: failed requests or lost records, see above)"; }
for r in $(seq 1 "$rounds"); do
    echo "== round $r of $rounds, $(uptime)" | tee -a "$work/all.txt"
    echo "-- before ($base), own process" | tee -a "$work/all.txt"
    run after/SyncLoad --server process --server-dll "$work/before/OrchardLink.SyncServer.dll"
    echo "-- after, own process" | tee -a "$work/all.txt"
    run after/SyncLoad --server process
    echo "-- before ($base), in process" | tee -a "$work/all.txt"
    run before/SyncLoad --server in-process
    echo "-- after, in process" | tee -a "$work/all.txt"
    run after/SyncLoad --server in-process
done

# One line per run: requests/s, p99, the p99 of the run's first fifth, failures.
echo
echo "summary"
awk '
    /^== round/ { sub(/,.*load average:/, " load"); print; next }
    /^-- / { run = substr($0, 4); next }
    / requests in / {
        store = ($1 == "SQLite," || $1 == "SQLite") ? "SQLite" : "PostgreSQL"
        match($0, /[0-9]+ requests\/s/); rps = substr($0, RSTART, RLENGTH - 11)
        match($0, /p99 [0-9.]+ ms/); p99 = substr($0, RSTART + 4, RLENGTH - 7)
        match($0, /failed requests [0-9]+/); failed = substr($0, RSTART + 16, RLENGTH - 16)
        lost = ($0 ~ /LOST/) ? ", LOST records" : ""
        next
    }
    /by phase:/ {
        match($0, /0-20 %: [0-9]+ p99 [0-9.]+ ms/); f = substr($0, RSTART, RLENGTH); sub(/.* p99 /, "", f); sub(/ ms/, "", f)
        printf "   %-28s %-10s %6s requests/s  p99 %6s ms  first fifth p99 %6s ms  failed %s%s\n", run, store, rps, p99, f, failed, lost
    }
' "$work/all.txt"
