#!/usr/bin/env bash
# The Expert against the standard player in duplicate deals, in the three set-ups, at 4 to 12 seats:
# one Expert among standard players, Experts on alternate seats (swapped), and every seat Expert
# against every seat standard. Prints each run's summary table with the load average.
#   bench/expert-duplicate.sh [OUT_DIR] [WORKERS] [SAMPLES] [DEALS_SMALL] [DEALS_LARGE]
#   defaults: bench-out, 4 workers, 100 samples a decision, 1000 deals at 4-8 seats, 500 at 10-12.
# VELMORA_SIM=path/to/Velmora.Sim.dll measures another build (for example a copy of an earlier one);
# SETUPS="one-among-standard alternate all-vs-all" picks the set-ups (all three by default).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-bench-out}; workers=${2:-4}; samples=${3:-100}; small=${4:-1000}; large=${5:-500}
mkdir -p "$out"
dll=${VELMORA_SIM:-}
if [ -z "$dll" ]; then
  dotnet build -c Release --nologo -v q "$root/src/Velmora.Sim/Velmora.Sim.csproj" >/dev/null
  dll="$root/src/Velmora.Sim/bin/Release/net10.0/Velmora.Sim.dll"
fi
run() { # name seats baseline-args...
  local name=$1 seats=$2; shift 2
  for part in "4,6,8 $small" "10,12 $large"; do
    local sizes=${part% *} deals=${part#* }
    echo "== $name  players $sizes  deals $deals  load before: $(cut -d' ' -f1-3 /proc/loadavg)"
    dotnet "$dll" --players "$sizes" --games "$deals" --seed 1 --expert "$seats" "$@" --samples "$samples" \
      --duplicate --workers "$workers" 2>/dev/null > "$out/$name-$sizes.txt"
    sed -n '/^summary/,$p' "$out/$name-$sizes.txt"
    echo "   load after: $(cut -d' ' -f1-3 /proc/loadavg)"
  done
}
setups=${SETUPS:-one-among-standard alternate all-vs-all}
for setup in $setups; do
  case $setup in
    one-among-standard) run one-among-standard 0 --baseline standard ;;
    alternate) run alternate alternate ;;
    all-vs-all) run all-vs-all all --baseline standard ;;
    *) echo "unknown set-up $setup" >&2; exit 2 ;;
  esac
done
