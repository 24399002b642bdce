#!/usr/bin/env bash
# A soak of real headless devices against a real game server on loopback, with faults in every round:
# the server killed (-9) and started again on the same database, and frozen (SIGSTOP: a network that
# swallows packets without a reset) for a while. Each round is one run of `Velmora.LoadTest --devices`
# (its tables play GAMES games each); the script prints per round the tables, how many finished, how
# many ended alike on every device, how many were stuck (did not finish), and the load average.
#
#   bench/soak.sh [MINUTES] [TABLES]        defaults: 30 minutes, 50 tables
#   environment: GAMES (3), SPEED (8), KILL_AT (60 s into a round), DOWN_FOR (5 s), FREEZE_AT (150 s),
#                FREEZE_FOR (20 s), ROUND_LIMIT (600 s, a round's time limit)
#
# Bounded: no round starts after MINUTES, every round ends within ROUND_LIMIT (the devices stop by
# themselves), and only the server this script started is killed, by its process id.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
minutes=${1:-30}
tables=${2:-50}
games=${GAMES:-3}
speed=${SPEED:-8}
kill_at=${KILL_AT:-60}
down_for=${DOWN_FOR:-5}
freeze_at=${FREEZE_AT:-150}
freeze_for=${FREEZE_FOR:-20}
round_limit=${ROUND_LIMIT:-600}

dotnet build -c Release --nologo -v q "$root/src/Velmora.Server/Velmora.Server.csproj" >/dev/null
dotnet build -c Release --nologo -v q "$root/bench/Velmora.LoadTest/Velmora.LoadTest.csproj" >/dev/null
server_dll="$root/src/Velmora.Server/bin/Release/net10.0/Velmora.Server.dll"
load_dll="$root/bench/Velmora.LoadTest/bin/Release/net10.0/Velmora.LoadTest.dll"

work=$(mktemp -d /tmp/velmora-soak.XXXXXX)
server_pid=""
cleanup() {
  set +e
  if [ -n "$server_pid" ]; then kill -CONT "$server_pid" 2>/dev/null; kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; fi
  rm -rf "$work"
}
trap cleanup EXIT

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
url="http://127.0.0.1:$port/"

start_server() {
  dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data-dir "$1" --auth-rate-limit 0 >>"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 300); do
    curl -fs "${url}health" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "soak: the server did not start" >&2
  return 1
}

load() { cut -d' ' -f1-3 /proc/loadavg; }

end=$(( $(date +%s) + minutes * 60 ))
round=0 all_tables=0 all_finished=0 all_alike=0
printf '%6s %7s %9s %6s %6s  %s\n' round tables finished alike stuck "load average"
while [ "$(date +%s)" -lt "$end" ]; do
  round=$((round + 1))
  data="$work/data-$round"
  mkdir -p "$data"
  start_server "$data"
  out="$work/round-$round.txt"
  dotnet "$load_dll" --devices --url "$url" --tables "$tables" --games "$games" --speed "$speed" --time-limit "$round_limit" >"$out" 2>&1 &
  load_pid=$!
  started=$(date +%s)
  killed=0 frozen=0
  while kill -0 "$load_pid" 2>/dev/null; do
    now=$(( $(date +%s) - started ))
    if [ "$killed" = 0 ] && [ "$now" -ge "$kill_at" ]; then
      killed=1
      kill -9 "$server_pid" 2>/dev/null || true
      wait "$server_pid" 2>/dev/null || true
      sleep "$down_for"
      start_server "$data"
    fi
    if [ "$frozen" = 0 ] && [ "$now" -ge "$freeze_at" ]; then
      frozen=1
      kill -STOP "$server_pid" 2>/dev/null || true
      sleep "$freeze_for"
      kill -CONT "$server_pid" 2>/dev/null || true
    fi
    sleep 1
  done
  wait "$load_pid" || true
  # The last line of the load tool: tables, devices, finished, alike, failed devices, …
  read -r t _ f a _ < <(tail -1 "$out") || true
  if ! [[ "${t:-}" =~ ^[0-9]+$ ]]; then
    echo "soak: round $round gave no result:" >&2
    tail -5 "$out" >&2
    t=$tables f=0 a=0
  fi
  printf '%6s %7s %9s %6s %6s  %s\n' "$round" "$t" "$f" "$a" $((t - f)) "$(load)"
  all_tables=$((all_tables + t)) all_finished=$((all_finished + f)) all_alike=$((all_alike + a))
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
  server_pid=""
done
printf '%6s %7s %9s %6s %6s  %s\n' total "$all_tables" "$all_finished" "$all_alike" $((all_tables - all_finished)) "$(load)"
[ "$all_finished" = "$all_tables" ] && [ "$all_alike" = "$all_tables" ]
