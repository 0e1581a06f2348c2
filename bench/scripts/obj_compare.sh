#!/usr/bin/env bash
# Our OBJ loader against tinyobjloader on the same 1,000,000-triangle file (70 MB, v/vt/vn faces).
# 1. Warm, in one BenchmarkDotNet run (skipped with OBJ_WARM=0 once the file exists).
# 2. The whole process, as a viewer pays it: a fresh process that loads the file once, from start to
#    mesh, alternating ours (bench/BubbleScan.ObjLoadOnce) with tinyobjloader's driver, OBJ_RUNS
#    times each (7); prints each run and the medians of wall and CPU (user + system) time.
#    OBJ_BEFORE=PATH adds a third contender in the same alternation, such as an earlier build of
#    bench/BubbleScan.ObjLoadOnce, for a before/after figure measured side by side.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
bash "$root/bench/scripts/obj_build_tinyobj.sh"
cd "$root"
data="${TMPDIR:-/tmp}/bubblescan-bench"
obj="$data/grid_1001x501.obj"
if [ "${OBJ_WARM:-1}" != 0 ] || [ ! -f "$obj" ]; then
  dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ObjBenchmarks*' "$@"
fi
dotnet build -c Release bench/BubbleScan.ObjLoadOnce -v q -nologo | grep -E ' error |rror\(s\)' || true
ours="$root/bench/BubbleScan.ObjLoadOnce/bin/Release/net10.0/BubbleScan.ObjLoadOnce"
theirs="$root/bench/native/build/tinyobj_bench"
runs="${OBJ_RUNS:-7}"
echo "whole process, one load of $obj ($(stat -c %s "$obj") bytes), $runs runs each, alternating; load: $(cut -d' ' -f1 /proc/loadavg)"
times="$(mktemp)"
trap 'rm -f "$times"' EXIT
"$ours" "$obj" >/dev/null   # the first start pays for the disk cache, for neither side
for i in $(seq "$runs"); do
  /usr/bin/time -f "ours %e %U %S" -a -o "$times" "$ours" "$obj" >/dev/null
  /usr/bin/time -f "tinyobjloader %e %U %S" -a -o "$times" "$theirs" "$obj" 1 >/dev/null
  if [ -n "${OBJ_BEFORE:-}" ]; then /usr/bin/time -f "before %e %U %S" -a -o "$times" "$OBJ_BEFORE" "$obj" >/dev/null; fi
done
echo "load after: $(cut -d' ' -f1 /proc/loadavg)"
python3 - "$times" <<'PY'
import sys, statistics
runs = {}
for line in open(sys.argv[1]):
    name, wall, user, system = line.split()
    runs.setdefault(name, []).append((float(wall), float(user) + float(system)))
median = {}
for name, values in runs.items():
    walls = [w for w, _ in values]; cpus = [c for _, c in values]
    median[name] = (statistics.median(walls), statistics.median(cpus))
    print(f"{name:14} wall {' '.join(f'{w:.3f}' for w in walls)}  median {median[name][0]:.3f} s; CPU median {median[name][1]:.3f} s")
ours, theirs = median["ours"], median["tinyobjloader"]
print(f"tinyobjloader / ours: wall {theirs[0] / ours[0]:.2f}x, CPU {theirs[1] / ours[1]:.2f}x")
if "before" in median:
    before = median["before"]
    print(f"before / ours: wall {before[0] / ours[0]:.2f}x, CPU {before[1] / ours[1]:.2f}x; tinyobjloader / before: wall {theirs[0] / before[0]:.2f}x")
PY
