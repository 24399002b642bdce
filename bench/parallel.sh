#!/usr/bin/env bash
# The simulator's speed in one run: games per second of Velmora.Sim --parallel at 1, 2, 4 and 8
# workers, for 4 and 12 seats, without and with a trace (written to a temporary file), each with the
# scaling against one worker, what the run cost the collector and the load average (the machine may
# be shared); then BenchmarkDotNet's whole-game benchmark. With --before DIR (another checkout of the
# repository, e.g. `git worktree add --detach /tmp/before main`), that checkout is measured the same
# way first, so that the figures stand side by side.
#   bench/parallel.sh [--before DIR] [--no-benchmark] [--seconds S] [WORKERS...]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
before=""
benchmark=1
seconds=2
workers=()
while [ $# -gt 0 ]; do
  case "$1" in
    --before) before=$(cd "$2" && pwd); shift 2 ;;
    --no-benchmark) benchmark=0; shift ;;
    --seconds) seconds=$2; shift 2 ;;
    *) workers+=("$1"); shift ;;
  esac
done
[ ${#workers[@]} -gt 0 ] || workers=(1 2 4 8)
tmp=$(mktemp -d /tmp/velmora-parallel.XXXXXX)
trap 'rm -rf "$tmp"' EXIT

load() { cut -d' ' -f1-3 /proc/loadavg; }

# measure NAME CHECKOUT: the table of figures of one checkout.
measure() {
  local name=$1 repo=$2
  dotnet build -c Release --nologo -v q "$repo/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
  local dll="$repo/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
  echo "== $name ($repo, $(git -C "$repo" log -1 --format=%h 2>/dev/null || echo 'no git'))"
  for players in 4 12; do
    for trace in no yes; do
      local args=(--players "$players" --seed 1)
      [ "$trace" = yes ] && args+=(--trace "$tmp/trace.jsonl")
      # About $seconds seconds of work a worker, in whole tables of 1,000 games: the games of one
      # worker are set by a first short run.
      local probe rate per one=""
      probe=$(dotnet "$dll" "${args[@]}" --games 3000 --parallel 1 2>/dev/null | head -1)
      rate=$(sed -n 's/.*games per second: \([0-9]*\).*/\1/p' <<<"$probe")
      per=$(( (rate * seconds + 999) / 1000 * 1000 ))
      [ "$per" -lt 2000 ] && per=2000
      for w in "${workers[@]}"; do
        local out line mem gps
        out=$(dotnet "$dll" "${args[@]}" --games $(( per * w )) --parallel "$w" 2>/dev/null)
        line=$(head -1 <<<"$out")
        mem=$(grep '^memory:' <<<"$out" || true)
        gps=$(sed -n 's/.*games per second: \([0-9]*\).*/\1/p' <<<"$line")
        [ -z "$one" ] && one=$gps
        printf '%-7s players %2d  trace %-3s  workers %2d  %8d games/s  %5.2f x one worker  (%d games)  %s  load: %s\n' \
          "$name" "$players" "$trace" "$w" "$gps" "$(awk -v a="$gps" -v b="$one" 'BEGIN { print a / b }')" "$(( per * w ))" \
          "${mem#memory: }" "$(load)"
        rm -f "$tmp/trace.jsonl"
      done
    done
  done
}

[ -n "$before" ] && measure before "$before"
measure after "$root"

if [ "$benchmark" = 1 ]; then
  for repo in ${before:+"$before"} "$root"; do
    echo "== BenchmarkDotNet whole games ($repo)  load: $(load)"
    (cd "$tmp" && dotnet run -c Release --project "$repo/bench/Velmora.Bench" -- --filter '*WholeGame*' 2>&1 |
      sed -n '/^| *Method\|^|--\|^| *[A-Z][A-Za-z]* *|/p')
    echo "   load: $(load)"
  done
fi
