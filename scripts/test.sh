#!/usr/bin/env bash
# Runs every test of the solution. Window tests need an X display: if none is set, this starts a
# virtual one (Xvfb, installed through apt when missing and running as root).
# Results land in TestResults/ as .trx files; the last line counts them, "N passed, N failed, N skipped"
# (scripts/test-summary.sh: under CI=true a window test skipped for want of a display counts as failed),
# and the exit code is 0 only when nothing failed.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb) >/dev/null 2>&1 || true
  fi
  if command -v Xvfb >/dev/null 2>&1; then
    # Xvfb takes a free display number itself and reports it (-displayfd): runs started side by
    # side on one machine never land on the same display, so none closes another's at its end.
    display_file=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
    xvfb_pid=$!
    # A machine busy with other builds may take a while to start it; one that failed ends at once.
    for _ in $(seq 1 300); do [ -s "$display_file" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
    if [ -s "$display_file" ]; then
      export DISPLAY=":$(tr -d '[:space:]' < "$display_file")"
    else
      echo "note: Xvfb did not report a display; window tests will be skipped" >&2
    fi
    rm -f "$display_file"
  else
    echo "note: no X display and no Xvfb; window tests will be skipped" >&2
  fi
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

rm -rf TestResults
dotnet test Slipstream.sln -c Release --logger "trx" --results-directory TestResults "$@"
bash scripts/test-summary.sh TestResults $?
