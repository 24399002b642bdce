#!/usr/bin/env bash
# Games per second of Velmora.Sim --parallel at several worker counts, for 4 and 12 seats, with the
# load average next to every figure (the machine may be shared).
#   bench/parallel.sh [WORKERS...]     defaults to 1 4 8 and every core
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release --nologo -v q "$root/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
dll="$root/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
workers=("$@")
[ ${#workers[@]} -gt 0 ] || workers=(1 4 8 "$(nproc)")
for players in 4 12; do
  for w in "${workers[@]}"; do
    # About two seconds of work for one worker, more tables for more workers (whole tables only).
    per=$([ "$players" = 4 ] && echo 8000 || echo 2000)
    games=$(( per * w ))
    [ "$games" -lt 2000 ] && games=2000
    line=$(dotnet "$dll" --players "$players" --games "$games" --seed 1 --parallel "$w" 2>/dev/null | head -1)
    echo "players $players  workers $w  ${line#*seed: 1  }  load: $(cut -d' ' -f1-3 /proc/loadavg)"
  done
done
