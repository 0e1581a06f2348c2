#!/usr/bin/env bash
# Times our OBJ loader and tinyobjloader on the same 1,000,000-triangle file in one
# BenchmarkDotNet run, then prints the standalone driver's own figures as a cross-check.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
bash "$root/bench/scripts/obj_build_tinyobj.sh"
cd "$root"
dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ObjBenchmarks*' "$@"
obj="$(ls -1 "${TMPDIR:-/tmp}"/bubblescan-bench/grid_*.obj | head -1)"
"$root/bench/native/build/tinyobj_bench" "$obj" 5
