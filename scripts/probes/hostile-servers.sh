#!/usr/bin/env bash
# Points the game (headless, the garage, 30 s of game time) at a loopback server that misbehaves in
# one way, and prints one row per mode: requests it got (fill requests, all), requests that reached a
# second server a redirect pointed at, log bytes written, peak memory and wall time.
# Usage: scripts/probes/hostile-servers.sh [Slipstream.Desktop.dll] [frames]; with WINDOW=1 (and a
# DISPLAY) the game runs in its window, at the pace a player sees, instead of headless.
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=${1:-src/Desktop/bin/Release/net10.0/Slipstream.Desktop.dll}
frames=${2:-1800}
here=$(pwd)
root=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null; rm -rf "$root"' EXIT
printf '| mode | fill requests | all requests | at the other server | log bytes | peak MB | wall s | exit |\n|---|---|---|---|---|---|---|---|\n'
for mode in status500 redirect-loop redirect-away endless-chunked big-nolength; do
  d="$root/$mode"; mkdir -p "$d/data"
  python3 "$here/scripts/probes/hostile-server.py" status500 "$d/other.port" "$d/other.json" & other_pid=$!
  while [ ! -s "$d/other.port" ]; do sleep 0.05; done
  python3 "$here/scripts/probes/hostile-server.py" "$mode" "$d/port" "$d/counts.json" "$(cat "$d/other.port")" & pid=$!
  while [ ! -s "$d/port" ]; do sleep 0.05; done
  start=$(date +%s.%N)
  mode_flag=--headless; [ "${WINDOW:-0}" = 1 ] && mode_flag=--no-msaa
  /usr/bin/time -v -o "$d/time" timeout 300 dotnet "$dll" $mode_flag --scene Garage --frames "$frames" --data-dir "$d/data" \
    --set "serviceUrl=http://127.0.0.1:$(cat "$d/port")" > "$d/out" 2>&1; code=$?
  wall=$(printf '%.1f' "$(echo "$(date +%s.%N) - $start" | bc)")
  kill $pid $other_pid 2>/dev/null; wait $pid $other_pid 2>/dev/null
  fills=$(python3 -c "import json,sys;c=json.load(open('$d/counts.json'));print(c.get('/ads/fill',0), c.get('*total',0))" 2>/dev/null || echo "0 0")
  away=$(python3 -c "import json;print(json.load(open('$d/other.json')).get('*total',0))" 2>/dev/null || echo 0)
  peak=$(awk '/Maximum resident/ {printf "%.0f", $6/1024}' "$d/time")
  logb=$(stat -c %s "$d/data/slipstream.log" 2>/dev/null || echo 0)
  printf '| %s | %s | %s | %s | %s | %s | %s | %s |\n' "$mode" ${fills% *} ${fills#* } "$away" "$logb" "$peak" "$wall" "$code"
done
