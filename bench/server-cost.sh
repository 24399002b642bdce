#!/usr/bin/env bash
# The game server's cost under the load tool, for two versions side by side in one run: each
# version's server is started fresh (SQLite, loopback), the load tool plays the same tables against
# it, and the server's own CPU time over the measured seconds (from /proc) is divided by the
# requests answered in them.
#   bench/server-cost.sh BEFORE_COMMIT [TABLES] [SECONDS]    (after = this checkout)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
before=${1:?a commit to compare with}
tables=${2:-300}
seconds=${3:-30}
warmup=10
work=$(mktemp -d /tmp/velmora-cost.XXXXXX)
trap 'kill $(jobs -p) 2>/dev/null; rm -rf "$work"' EXIT

git -C "$root" archive "$before" | tar -x -C "$work" --one-top-level=before
dotnet build -c Release --nologo -v q "$work/before/src/Velmora.Server/Velmora.Server.csproj" >/dev/null
dotnet build -c Release --nologo -v q "$root/src/Velmora.Server/Velmora.Server.csproj" >/dev/null
dotnet build -c Release --nologo -v q "$root/bench/Velmora.LoadTest/Velmora.LoadTest.csproj" >/dev/null
tool="$root/bench/Velmora.LoadTest/bin/Release/net10.0/Velmora.LoadTest.dll"
ticks=$(getconf CLK_TCK)

cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

run() {
  local name=$1 dll=$2 port
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
  dotnet "$dll" --urls "http://127.0.0.1:$port" --data-dir "$work/data-$name" --auth-rate-limit 0 >"$work/server-$name.log" 2>&1 &
  local pid=$!
  until curl -sf "http://127.0.0.1:$port/health" >/dev/null; do sleep 0.2; done
  dotnet "$tool" --url "http://127.0.0.1:$port/" --tables "$tables" --duration "$seconds" --warmup "$warmup" >"$work/load-$name.txt" 2>"$work/refused-$name.txt" &
  local load=$!
  until grep -q "^Set-up:" "$work/load-$name.txt" 2>/dev/null; do sleep 0.2; done
  sleep "$warmup"
  local c0; c0=$(cpu "$pid")
  wait "$load"
  local c1; c1=$(cpu "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  local total; total=$(awk '/game server, all requests/ { print $5 }' "$work/load-$name.txt")
  echo "== $name ($(cut -d' ' -f1-3 /proc/loadavg) load)"
  sed -n '/^Results/,$p' "$work/load-$name.txt"
  # The tool's measured window can end a little after the server's CPU reading; the figure is per request answered in it.
  awk -v n="$name" -v c="$(( c1 - c0 ))" -v t="$ticks" -v r="$total" \
    'BEGIN { printf "%s: server CPU %.1f s over %d requests = %.1f us of server CPU per request\n", n, c / t, r, 1e6 * c / t / r }'
  echo "refusals: $(grep -c . "$work/refused-$name.txt" || true) (first kinds below)"
  sed 's/[0-9]\+/N/g' "$work/refused-$name.txt" | sort | uniq -c | sort -rn | head -5
}

run before "$work/before/src/Velmora.Server/bin/Release/net10.0/Velmora.Server.dll"
run after "$root/src/Velmora.Server/bin/Release/net10.0/Velmora.Server.dll"
