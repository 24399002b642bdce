#!/usr/bin/env bash
# The Expert's strength against its samples per decision: one Expert among standard players in
# duplicate deals (the same deals at every sample count), at 4, 6 and 12 seats, with the load average.
#   bench/expert-samples.sh [WORKERS] [DEALS_4_6] [DEALS_12] [SAMPLES...]
#   defaults: 3 workers, 300 deals at 4 and 6 seats, 200 at 12, samples 25 50 100 200 400.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
workers=${1:-3}; small=${2:-300}; large=${3:-200}; shift $(( $# < 3 ? $# : 3 ))
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(25 50 100 200 400)
dll=${VELMORA_SIM:-}
if [ -z "$dll" ]; then
  dotnet build -c Release --nologo -v q "$root/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
  dll="$root/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
fi
for players in 4 6 12; do
  deals=$([ "$players" = 12 ] && echo "$large" || echo "$small")
  for k in "${counts[@]}"; do
    out=$(dotnet "$dll" --players "$players" --games "$deals" --seed 3 --expert 0 --baseline standard --samples "$k" --duplicate --workers "$workers" 2>/dev/null)
    gain=$(grep '^paired' <<<"$out" | sed 's/.*game: //')
    decisions=$(grep '^expert decisions' <<<"$out" | sed 's/.*mean: /mean /; s/  samples each.*//')
    echo "players $players  samples $k  deals $deals  gain $gain  decision $decisions  load $(cut -d' ' -f1-3 /proc/loadavg)"
  done
done
