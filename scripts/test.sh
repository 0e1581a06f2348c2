#!/usr/bin/env bash
# Runs the whole test suite and ends with one line: "N passed, N failed[, N skipped]".
# Window tests need a display: without one, they run under Xvfb when it is installed.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
log=$(mktemp)
run=(dotnet test BubbleScan.sln --blame-hang-timeout 15m)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# Sum the per-project summaries, e.g. "Passed!  - Failed: 0, Passed: 51, Skipped: 0, Total: 51".
summary=$(grep -E '^\s*(Passed|Failed)!\s+-\s+Failed:' "$log" | awk -F'[:,]' '
  { failed += $2; passed += $4; skipped += $6 }
  END { line = passed " passed, " failed " failed"; if (skipped > 0) line = line ", " skipped " skipped"; print line }')
grep -q "Test Run Aborted" "$log" && echo "a test host crashed: its project's results are missing from the count below" >&2
rm -f "$log"
[ -n "$summary" ] || summary="0 passed, 0 failed"
echo "$summary"
if [ "$status" -eq 0 ] && [ "${summary%% *}" = "0" ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
