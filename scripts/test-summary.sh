#!/usr/bin/env bash
# Counts a test run's results from its .trx files and prints one line: "N passed, N failed, N skipped".
#
#   bash scripts/test-summary.sh RESULTS_DIR [TEST_EXIT_CODE] [OTHER_FAILURES]
#
# TEST_EXIT_CODE: dotnet test's; a failed run with no failed result in the files (a test host that
# crashed, a project that did not build) counts as one failure. OTHER_FAILURES: steps outside the test
# run that failed (CI adds its own), each counted as one failure.
# A window test skipped for want of a display (its skip reason says "needs a display") is reported;
# under CI=true it counts as failed, not skipped: a CI whose virtual display did not start is not green.
# Exit code 0 when nothing failed and something passed, else 1.
set -uo pipefail
dir=${1:?results folder}
test_rc=${2:-0}
other=${3:-0}

shopt -s nullglob
trx=("$dir"/*.trx)
read -r passed failed skipped window < <(
  # One result element starts per line; a skipped one carries its reason on a later line, before it closes.
  awk '
    /<UnitTestResult / {
      outcome = ""
      if (match($0, /outcome="[A-Za-z]*"/)) outcome = substr($0, RSTART + 9, RLENGTH - 10)
      if (outcome == "Passed") passed++
      else if (outcome == "NotExecuted") { skipped++; open = ($0 !~ /\/>[[:space:]]*$/) }
      else failed++
      next
    }
    open && /needs a display/ { window++; open = 0 }
    /<\/UnitTestResult>/ { open = 0 }
    END { print passed + 0, failed + 0, skipped + 0, window + 0 }
  ' /dev/null "${trx[@]}")

if [ "$window" -gt 0 ]; then
  if [ "${CI:-}" = true ]; then
    echo "error: $window window tests did not run (no display); under CI=true they count as failed" >&2
    failed=$((failed + window)); skipped=$((skipped - window))
  else
    echo "note: $window window tests were skipped (no display)" >&2
  fi
fi
if [ "$test_rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
failed=$((failed + other))
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
