#!/usr/bin/env bash
# Runs the window tests (built already) on the display there is, or else on an X server of their own.
# The server picks its display number itself (-displayfd), so runs side by side never race for one,
# and the tests start only once it accepts connections. Extra arguments go to `dotnet test`;
# WINDOW_TESTS names another build of the tests (a project folder or its dll).
set -uo pipefail
cd "$(dirname "$0")/.."
run=(dotnet test "${WINDOW_TESTS:-tests/BubbleScan.Desktop.Tests}" --no-build --blame-hang-timeout 10m "$@")
if [ -n "${DISPLAY:-}" ] || ! command -v Xvfb >/dev/null 2>&1; then
  "${run[@]}"
  exit $?
fi
fifo=$(mktemp -u)
mkfifo "$fifo"
Xvfb -displayfd 3 -nolisten tcp -screen 0 1280x1024x24 3>"$fifo" 2>/dev/null &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -f "$fifo"' EXIT
if ! read -r -t 60 number <"$fifo"; then
  echo "the X server for the window tests did not start" >&2
  exit 1
fi
DISPLAY=":$number" "${run[@]}"
