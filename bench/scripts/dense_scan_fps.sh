#!/usr/bin/env bash
# The dense scan's frame rate against the instanced probe, side by side in one run, under Xvfb with
# software GL (llvmpipe) at 540 × 960, Release builds:
#   the app, `--demo scan-dense`: the autopilot touring the 4,713-bubble shell and taking photos with
#   the scan's aids on screen, capped (60 FPS, vsync hint) and uncapped;
#   bench/BubbleScan.SphereProbe: 4,713 lit spheres of 48 triangles drawn instanced, and nothing else.
# Each round runs app capped, app uncapped, probe (FPS_ROUNDS rounds, 3; FPS_SECONDS of touring each,
# 20, plus the demo's few seconds of placing the sphere). Prints each run's median of whole seconds,
# the medians over the rounds, the ratio to the probe and the 1-minute load before and after.
# FPS_PROFILE=1 adds one uncapped app run with --profile and prints its main-thread breakdown.
# FPS_BEFORE=PATH (another build's BubbleScan.Desktop) runs that one too in each round, capped and
# uncapped, for a before/after comparison in the same run.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
for project in src/BubbleScan.Desktop bench/BubbleScan.SphereProbe; do
  dotnet build -c Release "$project" -v q -nologo | grep -E ' error |rror\(s\)' || true
done
app="$root/src/BubbleScan.Desktop/bin/Release/net10.0/BubbleScan.Desktop"
probe="$root/bench/BubbleScan.SphereProbe/bin/Release/net10.0/BubbleScan.SphereProbe"
rounds="${FPS_ROUNDS:-3}"
seconds="${FPS_SECONDS:-20}"
# The demo places and accepts the sphere before the tour starts.
setup=4
xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24")
results="$(mktemp)"
data="$(mktemp -d)"
trap 'rm -rf "$results" "$data"' EXIT
median_of() { sed -n 's/.*median of whole seconds \([0-9.]*\).*/\1/p' | tail -1; }
echo "dense scan against the probe, $rounds rounds of $seconds s, load before: $(cut -d' ' -f1 /proc/loadavg)"
for i in $(seq "$rounds"); do
  capped=$("${xvfb[@]}" "$app" --demo scan-dense --data-dir "$data/capped$i" --seconds $((seconds + setup)) 2>&1 | median_of)
  uncapped=$("${xvfb[@]}" "$app" --demo scan-dense --data-dir "$data/uncapped$i" --seconds $((seconds + setup)) --uncapped 2>&1 | median_of)
  probed=$("${xvfb[@]}" "$probe" --seconds "$seconds" --uncapped 2>&1 | median_of)
  before=""
  if [ -n "${FPS_BEFORE:-}" ]; then
    before_capped=$("${xvfb[@]}" "$FPS_BEFORE" --demo scan-dense --data-dir "$data/bcapped$i" --seconds $((seconds + setup)) 2>&1 | median_of)
    before_uncapped=$("${xvfb[@]}" "$FPS_BEFORE" --demo scan-dense --data-dir "$data/buncapped$i" --seconds $((seconds + setup)) --uncapped 2>&1 | median_of)
    before=" $before_capped $before_uncapped"
    echo "round $i: before capped $before_capped, before uncapped $before_uncapped FPS"
  fi
  echo "round $i: app capped $capped, app uncapped $uncapped, probe (instanced) $probed FPS; load $(cut -d' ' -f1 /proc/loadavg)"
  echo "$capped $uncapped $probed$before" >> "$results"
done
echo "load after: $(cut -d' ' -f1 /proc/loadavg)"
python3 - "$results" <<'PY'
import sys, statistics
rows = [tuple(map(float, line.split())) for line in open(sys.argv[1])]
medians = [statistics.median(column) for column in zip(*rows)]
capped, uncapped, probe = medians[:3]
print(f"medians: app capped {capped:.1f} FPS, app uncapped {uncapped:.1f} FPS, probe {probe:.1f} FPS; "
      f"uncapped / probe {uncapped / probe:.2f}x (median of the rounds' ratios {statistics.median(r[1] / r[2] for r in rows):.2f}x)")
if len(medians) == 5:
    print(f"before: capped {medians[3]:.1f} FPS, uncapped {medians[4]:.1f} FPS, uncapped / probe {medians[4] / probe:.2f}x")
PY
if [ "${FPS_PROFILE:-0}" = 1 ]; then
  "${xvfb[@]}" "$app" --demo scan-dense --data-dir "$data/profile" --seconds $((seconds + setup)) --uncapped --profile 2>&1 | grep -E "Frame profile|frames in" | tail -3
fi
