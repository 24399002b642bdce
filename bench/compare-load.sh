#!/usr/bin/env bash
# The load tool against the server of a git revision (BEFORE, default main) and against this
# working tree's server, one after the other at each table count, each on a fresh SQLite data
# folder on loopback; prints one table of both with requests/s, p50, p99, errors and the server's
# CPU seconds per 1,000 requests (from /proc), and the load average.
#
#   bench/compare-load.sh                 300 and 1000 tables, 30 s measured after 10 s warm-up
#   BEFORE=abc123 DURATION=60 bench/compare-load.sh 300
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
before=${BEFORE:-main}
duration=${DURATION:-30}
warmup=${WARMUP:-10}
counts=("$@")
[ ${#counts[@]} -gt 0 ] || counts=(300 1000)
work=$(mktemp -d /tmp/velmora-compare-XXXXXX)
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

mkdir -p "$work/before-src"
git -C "$root" archive "$before" | tar -x -C "$work/before-src"
echo "Building the server of $before and of this working tree, and the load tool …"
dotnet build "$work/before-src/src/Velmora.Server" -c Release -o "$work/before" -v quiet -nologo >/dev/null
dotnet build "$root/src/Velmora.Server" -c Release -o "$work/after" -v quiet -nologo >/dev/null
dotnet build "$root/bench/Velmora.LoadTest" -c Release -o "$work/load" -v quiet -nologo >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

run() { # side tables -> SUMMARY line
  local side=$1 tables=$2 port data
  port=$(free_port)
  data="$work/data-$side-$tables"
  dotnet "$work/$side/Velmora.Server.dll" --urls "http://127.0.0.1:$port" --data-dir "$data" --auth-rate-limit 0 >"$work/server-$side-$tables.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 200); do curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break; sleep 0.1; done
  dotnet "$work/load/Velmora.LoadTest.dll" --url "http://127.0.0.1:$port/" --tables "$tables" --duration "$duration" --warmup "$warmup" \
    --server-pid "$server_pid" >"$work/load-$side-$tables.log" 2>&1 || true
  kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
  grep '^SUMMARY' "$work/load-$side-$tables.log" | tail -1 || echo "SUMMARY failed (see the load tool's output)"
  grep '^server CPU' "$work/load-$side-$tables.log" | sed 's/.*load average/load average/' >&2 || true
}

declare -A result
for tables in "${counts[@]}"; do
  for side in before after; do
    echo "… $tables tables, $side" >&2
    result[$side-$tables]=$(run "$side" "$tables")
  done
done

field() { sed -n "s/.* $2=\([^ ]*\).*/\1/p" <<<"$1"; }
echo
echo "Server of $before (before) and of this working tree (after), SQLite, $duration s measured; load average now: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-7s %-7s %12s %9s %9s %8s %16s\n' tables server "requests/s" "p50 ms" "p99 ms" errors "CPU s/1000 req"
for tables in "${counts[@]}"; do
  for side in before after; do
    line=${result[$side-$tables]}
    printf '%-7s %-7s %12s %9s %9s %8s %16s\n' "$tables" "$side" "$(field "$line" requests_per_s)" "$(field "$line" p50_ms)" \
      "$(field "$line" p99_ms)" "$(field "$line" errors)" "$(field "$line" cpu_s_per_1000)"
  done
done
