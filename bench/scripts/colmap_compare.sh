#!/usr/bin/env bash
# COLMAP's sparse stage and our standalone service on the same photo archive, side by side in one run,
# alternating (COLMAP, ours, COLMAP, ours, ...) so both see the same machine load. Prints each stage's wall
# time, COLMAP's registered photos, points and mean reprojection error, our archive-to-result-zip time and
# the ratio of the medians, with the 1-minute load at every step.
#   bash bench/scripts/colmap_compare.sh ARCHIVE.zip [RUNS (2)] [THREADS (15)]
# The archive comes from bench/scripts/reconstruction_archive.sh. COLMAP is a comparison tool only, never
# part of the product: apt-get install -y colmap (Debian's 3.8, CPU only). COLMAP reads a folder of
# images, so the archive is unpacked; the photos' own intrinsics (from their capture data) make one PINHOLE
# camera, held fixed, as our reconstruction holds them. One COLMAP run takes several minutes.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
archive="$(realpath "$1")"
runs="${2:-2}"
threads="${3:-15}"
command -v colmap >/dev/null || { echo "colmap is not installed (apt-get install -y colmap)" >&2; exit 1; }
# COLMAP's command line links Qt; without a display it must not look for one.
export QT_QPA_PLATFORM=offscreen

work="$(mktemp -d "${TMPDIR:-/tmp}/colmap-compare-XXXXXX")"
trap 'rm -rf "$work"' EXIT
unzip -q "$archive" -d "$work/images"
photos=$(find "$work/images" -type f | wc -l)

# fx, fy, cx, cy from the first photo's capture data (the iTXt chunk "bubblescan:capture"); all photos share them.
params=$(python3 - "$work/images" <<'EOF'
import json, os, struct, sys
folder = sys.argv[1]
name = sorted(f for f in os.listdir(folder) if f.lower().endswith(".png"))[0]
data, i = open(os.path.join(folder, name), "rb").read(), 8
while i < len(data):
    n, kind = struct.unpack(">I", data[i:i + 4])[0], data[i + 4:i + 8]
    body = data[i + 8:i + 8 + n]
    if kind == b"iTXt" and body.startswith(b"bubblescan:capture\0"):
        c = json.loads(body.split(b"\0", 1)[1][4:])
        print(f"{c['fx']},{c['fy']},{c['cx']},{c['cy']}")
        break
    i += 12 + n
EOF
)
[ -n "$params" ] || { echo "the photos carry no capture data" >&2; exit 1; }

cd "$root"
dotnet build -c Release bench/BubbleScan.Bench -v q -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
bench="$root/bench/BubbleScan.Bench/bin/Release/net10.0/BubbleScan.Bench.dll"

load() { cut -d' ' -f1 /proc/loadavg; }
now() { date +%s.%N; }
seconds() { awk "BEGIN { printf \"%.1f\", $2 - $1 }"; }

echo "$photos photos, PINHOLE $params, $threads threads, $runs runs each, COLMAP $(colmap -h | sed -n 's/^COLMAP \([0-9.]*\).*/\1/p')"
colmap_totals=() our_totals=()
for run in $(seq 1 "$runs"); do
  w="$work/run$run"
  mkdir -p "$w/sparse"
  l0=$(load); t0=$(now)
  colmap feature_extractor --database_path "$w/db" --image_path "$work/images" --ImageReader.camera_model PINHOLE \
    --ImageReader.single_camera 1 --ImageReader.camera_params "$params" --SiftExtraction.use_gpu 0 \
    --SiftExtraction.num_threads "$threads" > "$w/features.log" 2>&1
  t1=$(now)
  colmap exhaustive_matcher --database_path "$w/db" --SiftMatching.use_gpu 0 --SiftMatching.num_threads "$threads" > "$w/matching.log" 2>&1
  t2=$(now)
  colmap mapper --database_path "$w/db" --image_path "$work/images" --output_path "$w/sparse" --Mapper.num_threads "$threads" \
    --Mapper.ba_refine_focal_length 0 --Mapper.ba_refine_principal_point 0 --Mapper.ba_refine_extra_params 0 > "$w/mapper.log" 2>&1
  t3=$(now); l1=$(load)
  # The mapper may leave several models; the one with the most registered photos is the result.
  best="" best_images=-1
  for model in "$w"/sparse/*/; do
    colmap model_analyzer --path "$model" > "$model/analysis.log" 2>&1
    images=$(sed -n 's/.*Registered images: \([0-9]*\).*/\1/p' "$model/analysis.log")
    if [ "${images:-0}" -gt "$best_images" ]; then best="$model" best_images=$images; fi
  done
  points=$(sed -n 's/.*Points: \([0-9]*\).*/\1/p' "$best/analysis.log")
  error=$(sed -n 's/.*Mean reprojection error: \([0-9.]*\).*/\1/p' "$best/analysis.log")
  models=$(ls -d "$w"/sparse/*/ | wc -l)
  colmap_totals+=("$(seconds "$t0" "$t3")")
  echo "run $run COLMAP: features $(seconds "$t0" "$t1") s, matching $(seconds "$t1" "$t2") s, mapping $(seconds "$t2" "$t3") s," \
    "total $(seconds "$t0" "$t3") s; $best_images of $photos photos registered, $points points, mean reprojection error $error px" \
    "($models model(s)); load $l0 -> $l1"
  rm -rf "$w"

  l0=$(load)
  ours=$(dotnet "$bench" reconstruct "$archive" "$threads")
  l1=$(load)
  our_totals+=("$(echo "$ours" | sed -n 's/^ours: \([0-9.]*\) s.*/\1/p')")
  echo "run $run $ours" | sed '2,$s/^/      /'
  echo "      load $l0 -> $l1"
done

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
mc=$(median "${colmap_totals[@]}") mo=$(median "${our_totals[@]}")
echo "median COLMAP sparse $mc s, ours (dense mesh and texture) $mo s: ours is $(awk "BEGIN { printf \"%.1f\", $mc / $mo }")x faster"
