#!/usr/bin/env bash
# Time from starting the window to its third frame drawn (the table dealt, every card face shown),
# with a warm art cache: one run first fills the cache, then each measured run starts the window
# afresh under a private Xvfb display and exits after frame 3 (it saves a screenshot to prove the
# frame was drawn). The user's own folders are not touched: HOME and the XDG folders point to a
# temporary folder for the whole script.
# Then, with a stored login: the window is started first (told that the server is starting, as
# ./scripts/run does), the game server on a free loopback port after it, and the time is measured from
# the server's first answer (its health page) to the home screen showing the signed-in user.
#   bench/first-frame.sh [REPO] [RUNS]     REPO defaults to this checkout, RUNS to 7
set -euo pipefail
root=$(cd "${1:-$(dirname "$0")/..}" && pwd)
runs=${2:-7}

dotnet build -c Release --nologo -v q "$root/src/Velmora.Desktop/Velmora.Desktop.csproj" >/dev/null
dotnet build -c Release --nologo -v q "$root/src/Velmora.Server/Velmora.Server.csproj" >/dev/null
dll="$root/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll"
server_dll="$root/src/Velmora.Server/bin/Release/net10.0/Velmora.Server.dll"

tmp=$(mktemp -d)
xvfb_pid=""
server_pid=""
app_pid=""
cleanup() {
  if [ -n "$app_pid" ]; then kill "$app_pid" 2>/dev/null || true; fi
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; fi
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

# ---- from the server being up to the home screen, with a stored login ---------------------------
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port/"
start_server() {
  dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data-dir "$tmp/server" >>"$tmp/server.log" 2>&1 &
  server_pid=$!
}
stop_server() { kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""; }
up() { curl -s -o /dev/null -m 1 "${url}health"; }
home_shown() { grep -q '"name":"NameBox","control":[0-9]*,"covered":false,"kind":"text","text":"Bench User"' "$1"; }
wait_for() { # FILE PATTERN SECONDS
  local end=$(( $(date +%s) + $3 ))
  until grep -q "$2" "$1" 2>/dev/null; do [ "$(date +%s)" -lt "$end" ] || return 1; sleep 0.05; done
}
click() { # FILE NAME: clicks the middle of the element as the latest "ui" line places it, as a person would
  local r
  r=$(grep '^ui ' "$1" | tail -1 | python3 -c 'import json,sys; n=sys.argv[1]; e=[e for e in json.loads(sys.stdin.read()[3:])["elements"] if e["name"]==n][0]["rect"]; print(int(e[0]+e[2]/2), int(e[1]+e[3]/2))' "$2")
  xdotool mousemove $r; sleep 0.2; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4
}

# An account, signed in once through the window so that its login is stored.
start_server
for _ in $(seq 600); do up && break; sleep 0.05; done
curl -s -o /dev/null -F rtype=register -F email=bench@example.com -F password=bench-password-1 -F "name=Bench User" \
  -F "imageFile=@$tmp/server/pictures/profile_pictures/avatar1.png;type=image/png" "${url}api/api.php"
out="$tmp/first.txt"
dotnet "$dll" --server "$url" --report-ui >"$out" 2>/dev/null &
app_pid=$!
wait_for "$out" '"name":"SignInButton"' 60 || { echo "the start screen was not shown" >&2; exit 1; }
click "$out" SignInButton; wait_for "$out" '"name":"EmailField"' 20
click "$out" EmailField; xdotool type --delay 30 bench@example.com
click "$out" PasswordInputField; xdotool type --delay 30 bench-password-1
click "$out" LoginButton
end=$(( $(date +%s) + 60 ))
until home_shown "$out"; do [ "$(date +%s)" -lt "$end" ] || { echo "the first sign-in did not reach the home screen" >&2; exit 1; }; sleep 0.1; done
kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=""
stop_server

times=()
for _ in $(seq "$runs"); do
  out="$tmp/run.txt"
  dotnet "$dll" --server "$url" --await-server 60 --report-ui >"$out" 2>/dev/null &
  app_pid=$!
  wait_for "$out" '^ui ' 60 || { echo "the window drew nothing" >&2; exit 1; }
  start_server
  until up; do sleep 0.02; done
  server_up=$(date +%s%N)
  end=$(( $(date +%s) + 60 ))
  until home_shown "$out"; do [ "$(date +%s)" -lt "$end" ] || { echo "the home screen was not shown" >&2; exit 1; }; sleep 0.02; done
  home=$(date +%s%N)
  times+=($(( (home - server_up) / 1000000 )))
  kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=""
  stop_server
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
median=$(printf '%s\n' "$sorted" | sed -n "$(( (runs + 1) / 2 ))p")
echo "server up to home screen, stored login (ms), $runs runs: $(printf '%s ' "${times[@]}")  median: $median  load: $(cut -d' ' -f1-3 /proc/loadavg)"
