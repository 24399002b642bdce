#!/usr/bin/env bash
# The simulator's two paths play the same games: for every table size from 4 to 12 seats, GAMES games
# of one seed (default 3,000: three tables, two table changes) through the table controller and on
# the rules alone, each on several workers, and the two traces compared byte for byte.
#   bench/parity.sh [GAMES] [SEED]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
games=${1:-3000}
seed=${2:-1}
dotnet build -c Release --nologo -v q "$root/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
dll="$root/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
tmp=$(mktemp -d /tmp/velmora-parity.XXXXXX)
trap 'rm -rf "$tmp"' EXIT
differ=0
for players in 4 5 6 7 8 9 10 11 12; do
  dotnet "$dll" --players "$players" --games "$games" --seed "$seed" --trace "$tmp/rules.jsonl" >/dev/null 2>&1
  dotnet "$dll" --players "$players" --games "$games" --seed "$seed" --trace "$tmp/table.jsonl" --table >/dev/null 2>&1
  ends=$(grep -c '^{"ev":"end"' "$tmp/rules.jsonl" || true)
  if cmp -s "$tmp/rules.jsonl" "$tmp/table.jsonl"; then
    echo "players $players  seed $seed  $ends games  $(wc -l <"$tmp/rules.jsonl") lines  the same"
  else
    differ=1
    echo "players $players  seed $seed  DIFFER: $(cmp "$tmp/rules.jsonl" "$tmp/table.jsonl" 2>&1 | head -1)"
  fi
done
exit $differ
