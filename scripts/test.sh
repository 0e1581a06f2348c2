#!/usr/bin/env bash
# Runs the whole test suite and ends with one line: "N passed, N failed[, N skipped]".
# The headless projects run side by side; the window tests run afterwards on their own, on an X
# server of their own when there is no display (scripts/window-tests.sh), so a busy machine cannot
# starve the X server they talk to.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
logs=$(mktemp -d)
status=0

dotnet build BubbleScan.sln 2>&1 | tail -n 3
[ "${PIPESTATUS[0]}" -eq 0 ] || { echo "0 passed, 1 failed"; echo "the build failed" >&2; exit 1; }

window=tests/BubbleScan.Desktop.Tests
pids=()
for project in tests/*.Tests; do
  [ "$project" = "$window" ] && continue
  dotnet test "$project" --no-build --blame-hang-timeout 15m > "$logs/$(basename "$project").log" 2>&1 &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || status=1; done

bash scripts/window-tests.sh > "$logs/$(basename "$window").log" 2>&1 || status=1

cat "$logs"/*.log
grep -l "Test Run Aborted" "$logs"/*.log >/dev/null 2>&1 && echo "a test host crashed: its project's results are missing from the count below" >&2
# Sum the per-project summaries, e.g. "Passed!  - Failed: 0, Passed: 51, Skipped: 0, Total: 51".
summary=$(cat "$logs"/*.log | grep -E '^\s*(Passed|Failed)!\s+-\s+Failed:' | awk -F'[:,]' '
  { failed += $2; passed += $4; skipped += $6 }
  END { line = passed " passed, " failed " failed"; if (skipped > 0) line = line ", " skipped " skipped"; print line }')
rm -rf "$logs"
[ -n "$summary" ] || summary="0 passed, 0 failed"
echo "$summary"
if [ "$status" -eq 0 ] && [ "${summary%% *}" = "0" ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
