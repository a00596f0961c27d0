#!/usr/bin/env bash
# Plants links, FIFOs, devices and directories at each file the game keeps in its data folder, starts
# the game headless on that folder, and prints one row per case: exit code, seconds, whether a file
# outside the folder changed, and the first [error] line. Everything stays on this machine (the game's
# embedded service listens on loopback). Usage: scripts/probes/planted-files.sh [Slipstream.Desktop.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=${1:-src/Desktop/bin/Release/net10.0/Slipstream.Desktop.dll}
[ -f "$dll" ] || { echo "build first: dotnet build -c Release src/Desktop" >&2; exit 1; }
root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
targets="prefs.json prefs.json.bak slipstream.lock slipstream.log settings.json Tarnwick_SelfCrossPromo.json SelfCrossPromo_1.png"
kinds="link dangling fifo device directory"
printf '| file | planted | exit | seconds | outside file changed | first error line |\n|---|---|---|---|---|---|\n'
for target in $targets; do
  for kind in $kinds; do
    dir="$root/$target-$kind/data"; mkdir -p "$dir"
    outside="$root/$target-$kind/outside.txt"; echo "the user's own file" > "$outside"
    case $kind in
      link) ln -s "$outside" "$dir/$target" ;;
      dangling) ln -s "$dir/nowhere" "$dir/$target" ;;
      fifo) mkfifo "$dir/$target" ;;
      device) ln -s /dev/zero "$dir/$target" ;;
      directory) mkdir "$dir/$target" ;;
    esac
    start=$(date +%s.%N)
    out=$(timeout -k 5 60 dotnet "$dll" --headless --frames 300 --data-dir "$dir" --scene Garage 2>&1); code=$?
    secs=$(printf '%.1f' "$(echo "$(date +%s.%N) - $start" | bc)")
    changed=no; [ "$(cat "$outside")" = "the user's own file" ] || changed=YES
    [ -e "$root/$target-$kind/data/nowhere" ] && changed="YES (link target made)"
    err=$(printf '%s\n' "$out" | grep -m1 -E '^\[error\]|Unhandled' | cut -c1-150 | sed "s|$root/||g; s/|/\\\\|/g")
    [ $code = 124 ] && code="124 (hung)"
    printf '| %s | %s | %s | %s | %s | %s |\n' "$target" "$kind" "$code" "$secs" "$changed" "${err:--}"
  done
done
