#!/usr/bin/env bash
# Time from starting the window to its third frame drawn (the table dealt, every card face shown),
# with a warm art cache: one run first fills the cache, then each measured run starts the window
# afresh under a private Xvfb display and exits after frame 3 (it saves a screenshot to prove the
# frame was drawn). The user's own folders are not touched: HOME and the XDG folders point to a
# temporary folder for the whole script.
#   bench/first-frame.sh [REPO] [RUNS]     REPO defaults to this checkout, RUNS to 7
set -euo pipefail
root=$(cd "${1:-$(dirname "$0")/..}" && pwd)
runs=${2:-7}

dotnet build -c Release --nologo -v q "$root/src/Velmora.Desktop/Velmora.Desktop.csproj" >/dev/null
dll="$root/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll"

tmp=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$tmp"
}
trap cleanup EXIT
export HOME="$tmp/home" XDG_CACHE_HOME="$tmp/home/.cache" XDG_DATA_HOME="$tmp/home/.local/share" XDG_CONFIG_HOME="$tmp/home/.config"
mkdir -p "$HOME"

display=""
for n in $(seq 140 199); do
  if [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
[ -n "$display" ] || { echo "no free X display" >&2; exit 1; }
Xvfb "$display" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
export DISPLAY="$display"
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

window() { dotnet "$dll" --frames 3 --screenshot "$tmp/shot.png" >/dev/null 2>&1; }

window # fills the art cache (when the build has one)
times=()
for _ in $(seq "$runs"); do
  start=$(date +%s%N)
  window
  end=$(date +%s%N)
  [ -s "$tmp/shot.png" ] || { echo "the window drew nothing" >&2; exit 1; }
  rm -f "$tmp/shot.png"
  times+=($(( (end - start) / 1000000 )))
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
median=$(printf '%s\n' "$sorted" | sed -n "$(( (runs + 1) / 2 ))p")
echo "start to frame 3 (ms), $runs runs: $(printf '%s ' "${times[@]}")  median: $median  cache files: $(ls "$XDG_CACHE_HOME/velmora" 2>/dev/null | wc -l)  load: $(cut -d' ' -f1-3 /proc/loadavg)"
