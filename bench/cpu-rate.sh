#!/usr/bin/env bash
# Games per second of one Velmora.Sim worker by CPU time rather than wall time, so that a busy,
# shared machine disturbs the figure less: two runs of different lengths, and the extra games
# divided by the extra CPU seconds (start-up, JIT and picture drawing cancel out). Give --table
# among the arguments for the table controller's path.
#   bench/cpu-rate.sh [REPO] [SIM ARGUMENTS...]     REPO defaults to this checkout
set -euo pipefail
root=$(cd "${1:-$(dirname "$0")/..}" && pwd)
shift || true
dotnet build -c Release --nologo -v q "$root/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
dll="$root/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
for players in 4 12; do
  short=$([ "$players" = 4 ] && echo 3000 || echo 1000)
  # The rules alone play many times faster than the table controller.
  [[ " $* " == *" --table "* ]] || [ ! -f "$root/src/Velmora.Sim/RulesSimulator.cs" ] || short=$(( short * 10 ))
  long=$(( short * 6 ))
  read -r u1 s1 < <(/usr/bin/time -f "%U %S" dotnet "$dll" --players "$players" --games "$short" --seed 1 --parallel 1 "${@:1}" 2>&1 >/dev/null | tail -1)
  read -r u2 s2 < <(/usr/bin/time -f "%U %S" dotnet "$dll" --players "$players" --games "$long" --seed 1 --parallel 1 "${@:1}" 2>&1 >/dev/null | tail -1)
  awk -v p="$players" -v g=$(( long - short )) -v a="$u1" -v b="$s1" -v c="$u2" -v d="$s2" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" \
    'BEGIN { t = (c + d) - (a + b); printf "players %d  %.0f games per CPU second  (%.0f us a game)  load: %s\n", p, g / t, 1e6 * t / g, load }'
done
