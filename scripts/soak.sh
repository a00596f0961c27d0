#!/usr/bin/env bash
# Soak check: rides the run headless on the autopilot (riding again 2 s after each end of run) for
# FRAMES frames of 1/60 s on each seed, and again for half as many. The bike must still be earning in
# the second half: a stalled bike passes nobody, so its coins stop growing. Prints each seed's summary
# lines and the process's peak memory; exits 1 if any seed stopped earning.
#   bash scripts/soak.sh [FRAMES] [SEED...]      (defaults: 216000 frames, an hour; seeds 1-8 and 42)
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

frames="${1:-216000}"
shift || true
seeds=("$@")
[ ${#seeds[@]} -eq 0 ] && seeds=(1 2 3 4 5 6 7 8 42)
half=$((frames / 2))

dotnet build src/Desktop -c Release -v q -nologo >/dev/null || { echo "soak: build failed" >&2; exit 2; }
dll=src/Desktop/bin/Release/net10.0/Slipstream.Desktop.dll
work="$(mktemp -d -t slipstream-soak.XXXXXX)"
trap 'rm -rf "$work"' EXIT

# Peak memory through GNU time when it is installed.
timer=()
[ -x /usr/bin/time ] && timer=(/usr/bin/time -f '%M' -o)

ride() { # seed frames
  local dir="$work/$1-$2"
  mkdir -p "$dir"
  local measure=()
  [ ${#timer[@]} -gt 0 ] && measure=("${timer[@]}" "$dir/peak")
  "${measure[@]}" dotnet "$dll" --headless --autopilot --set autopilotRestart=true \
    --scene GamePlay --seed "$1" --frames "$2" --data-dir "$dir/data" >"$dir/out" 2>"$dir/err"
}

for s in "${seeds[@]}"; do ride "$s" "$half" & ride "$s" "$frames" & done
wait

coins() { grep -o '"coins":[0-9-]*' "$1" | tail -1 | cut -d: -f2; }
failed=0
for s in "${seeds[@]}"; do
  a="$work/$s-$half/out" b="$work/$s-$frames/out"
  ca="$(coins "$a")" cb="$(coins "$b")"
  peak="$(cat "$work/$s-$frames/peak" 2>/dev/null || echo '?')"
  echo "seed $s, frame $half: $(tail -1 "$a")"
  echo "seed $s, frame $frames: $(tail -1 "$b") peak ${peak} KB"
  if [ -z "$ca" ] || [ -z "$cb" ] || [ "$cb" -le "$ca" ]; then
    echo "seed $s: no coins earned between frames $half and $frames (stalled?)" >&2
    failed=1
  fi
done
exit "$failed"
