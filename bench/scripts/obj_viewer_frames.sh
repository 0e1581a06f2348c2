#!/usr/bin/env bash
# The viewer's frames while it first loads a model, in the window under Xvfb (software GL): for each
# project folder given (a model's OBJ and PNG, such as an unpacked result), once as the process's
# first camera scene and once after one, as after a scan. Prints every frame over 20 ms and the longest.
# Without folders: the benchmarks' 1,000,000-triangle grid (made by obj_compare.sh) with a 4096 texture.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
dotnet build -c Release bench/BubbleScan.Bench -v q -nologo | grep -E ' error |rror\(s\)' || true
bench="$root/bench/BubbleScan.Bench/bin/Release/net10.0/BubbleScan.Bench"
folders=("$@")
if [ ${#folders[@]} -eq 0 ]; then
  data="${TMPDIR:-/tmp}/bubblescan-bench"
  grid="$data/viewer-grid"
  mkdir -p "$grid"
  [ -f "$data/grid_1001x501.obj" ] || { echo "run bench/scripts/obj_compare.sh once first: it writes the grid"; exit 1; }
  cp -n "$data/grid_1001x501.obj" "$grid/model.obj"
  [ -f "$grid/texture.png" ] || python3 - "$grid/texture.png" <<'PY'
import sys, zlib, struct, random
w = h = 4096
random.seed(5)
row = bytes(random.getrandbits(8) for _ in range(w * 3))
raw = b"".join(b"\0" + row[(y * 7) % len(row):] + row[:(y * 7) % len(row)] for y in range(h))
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
open(sys.argv[1], "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 1)) + chunk(b"IEND", b""))
PY
  folders=("$grid")
fi
for folder in "${folders[@]}"; do
  for when in "" --after-an-ar-scene; do
    echo "== $folder ${when:-(the first camera scene)}; load: $(cut -d' ' -f1 /proc/loadavg)"
    xvfb-run -a -s "-screen 0 540x960x24" "$bench" viewer-first-load "$folder" $when
  done
done
