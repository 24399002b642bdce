#!/usr/bin/env bash
# The load tool against the server of a git revision (BEFORE, default main) and against this working
# tree's server, each on a fresh SQLite data folder on loopback, at each table count; prints one
# table of both with requests/s, p50, p99, errors and the server's CPU seconds per 1,000 requests
# (from /proc, the load tool's --server-pid), with the load average, and the kinds of refusals.
#
# By default the two run at the same time, each with its own load tool, so that a shared machine's
# changing load falls on both alike (TOGETHER=0 runs them one after the other); ROUNDS=N repeats the
# comparison N times (each round's figures are printed).
#
#   bench/compare-load.sh                         300 and 1000 tables, 30 s measured after 10 s warm-up
#   BEFORE=abc123 DURATION=60 ROUNDS=2 bench/compare-load.sh 300
#   KEEP=1 bench/compare-load.sh                  keeps the servers' and the load tool's output
#   SERVER_CPUS=0-1 TOGETHER=0 bench/compare-load.sh 1000
#                                                 overload: each server on the given cores only (taskset),
#                                                 the load tool on the others
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
before=${BEFORE:-main}
duration=${DURATION:-30}
warmup=${WARMUP:-10}
together=${TOGETHER:-1}
server_cpus=${SERVER_CPUS:-}
rounds=${ROUNDS:-1}
counts=("$@")
[ ${#counts[@]} -gt 0 ] || counts=(300 1000)
work=$(mktemp -d /tmp/velmora-compare-XXXXXX)
cleanup() {
  # The servers started (also by the runs in the background), one id a line.
  [ -f "$work/pids" ] && while read -r p; do kill "$p" 2>/dev/null || true; done <"$work/pids"
  if [ -n "${KEEP:-}" ]; then echo "kept: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

mkdir -p "$work/before-src"
git -C "$root" archive "$before" | tar -x -C "$work/before-src"
echo "Building the server of $before and of this working tree, and the load tool …"
dotnet build "$work/before-src/src/Velmora.Server" -c Release -o "$work/before" -v quiet -nologo >/dev/null
dotnet build "$root/src/Velmora.Server" -c Release -o "$work/after" -v quiet -nologo >/dev/null
dotnet build "$root/bench/Velmora.LoadTest" -c Release -o "$work/load" -v quiet -nologo >/dev/null

# With SERVER_CPUS the servers run on those cores and the load tools on the rest.
pin_server=() pin_load=()
if [ -n "$server_cpus" ]; then
  rest=$(python3 -c 'import os,sys
def cpus(t):
    out=set()
    for part in t.split(","):
        a,_,b=part.partition("-"); out.update(range(int(a),int(b or a)+1))
    return out
print(",".join(map(str,sorted(set(os.sched_getaffinity(0))-cpus(sys.argv[1])))))' "$server_cpus")
  [ -n "$rest" ] || { echo "SERVER_CPUS leaves no core for the load tool" >&2; exit 2; }
  pin_server=(taskset -c "$server_cpus") pin_load=(taskset -c "$rest")
fi

# The load tool's tables wait for their first download until every table is set up, which on a
# server given few cores takes longer than a server ends a table no one is at: a server that ends
# such tables is told to wait an hour instead.
server_options() { # side -> the options its server is started with
  local src=$root
  [ "$1" = before ] && src="$work/before-src"
  printf '%s\n' --auth-rate-limit 0
  if grep -rqs -- '"--abandon-after"' "$src/src/Velmora.Server"; then printf '%s\n' --abandon-after 3600; fi
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

run() { # side tables round -> writes $work/result-side-tables-round (the SUMMARY line)
  local side=$1 tables=$2 round=$3 port data tag="$1-$2-$3" pid options
  port=$(free_port)
  data="$work/data-$tag"
  mapfile -t options < <(server_options "$side")
  "${pin_server[@]}" dotnet "$work/$side/Velmora.Server.dll" --urls "http://127.0.0.1:$port" --data-dir "$data" "${options[@]}" >"$work/server-$tag.log" 2>&1 &
  pid=$!
  echo "$pid" >>"$work/pids"
  for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break; sleep 0.1; done
  DOTNET_gcServer=1 "${pin_load[@]}" dotnet "$work/load/Velmora.LoadTest.dll" --url "http://127.0.0.1:$port/" --tables "$tables" --duration "$duration" --warmup "$warmup" \
    --server-pid "$pid" >"$work/load-$tag.log" 2>"$work/refused-$tag.log" || true
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
  { grep '^SUMMARY' "$work/load-$tag.log" | tail -1 || echo "SUMMARY failed (see $work/load-$tag.log)"; } >"$work/result-$tag"
  grep '^server CPU' "$work/load-$tag.log" | sed "s/.*load average/$tag: load average/" >&2 || true
}

for round in $(seq 1 "$rounds"); do
  for tables in "${counts[@]}"; do
    echo "… $tables tables, round $round" >&2
    if [ "$together" = 1 ]; then
      run before "$tables" "$round" & first=$!
      run after "$tables" "$round"
      wait "$first"
    else
      run before "$tables" "$round"
      run after "$tables" "$round"
    fi
  done
done

field() { sed -n "s/.* $2=\([^ ]*\).*/\1/p" <<<"$1"; }
echo
mode=$([ "$together" = 1 ] && echo "at the same time" || echo "one after the other")
[ -z "$server_cpus" ] || mode="$mode, each server on cores $server_cpus only"
echo "Server of $before (before) and of this working tree (after), SQLite, $duration s measured, $mode; load average now: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-7s %-6s %-7s %12s %9s %9s %8s %16s\n' tables round server "requests/s" "p50 ms" "p99 ms" errors "CPU s/1000 req"
for round in $(seq 1 "$rounds"); do
  for tables in "${counts[@]}"; do
    for side in before after; do
      line=$(cat "$work/result-$side-$tables-$round")
      printf '%-7s %-6s %-7s %12s %9s %9s %8s %16s\n' "$tables" "$round" "$side" "$(field "$line" requests_per_s)" "$(field "$line" p50_ms)" \
        "$(field "$line" p99_ms)" "$(field "$line" errors)" "$(field "$line" cpu_s_per_1000)"
    done
  done
done
echo
echo "Refusals (the load tool's stderr, first kinds, numbers as N):"
for f in "$work"/refused-*.log; do
  [ -s "$f" ] || continue
  echo "  $(basename "$f" .log): $(grep -c . "$f") lines"
  sed 's/[0-9]\+/N/g' "$f" | sort | uniq -c | sort -rn | head -3 | sed 's/^/    /'
done
