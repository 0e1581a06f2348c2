#!/usr/bin/env bash
# Times our archiver and Info-ZIP's `zip -3 -r` packing the same 150 photos in one
# BenchmarkDotNet run, and checks both archives with `unzip -t`.
# Needs: apt-get install -y zip unzip
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
command -v zip >/dev/null || { echo "zip is not installed (apt-get install -y zip unzip)"; exit 1; }
cd "$root"
dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ZipBenchmarks*' "$@"
data="${TMPDIR:-/tmp}/bubblescan-bench"
for archive in "$data/ours.zip" "$data/infozip.zip"; do
  unzip -tq "$archive"
  ls -l "$archive"
done
