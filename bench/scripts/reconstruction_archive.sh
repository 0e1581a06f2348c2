#!/usr/bin/env bash
# Walks the headless road of a scan and keeps the photo archive the app uploaded, for the reconstruction benchmark.
#   bash bench/scripts/reconstruction_archive.sh OUT.zip [--RoomObject:Obj M.obj --RoomObject:Png M.png --RoomObject:Height H]
set -uo pipefail
cd "$(dirname "$0")/../.."
out=$1; shift
data=$(mktemp -d)
dotnet run -c Release --project src/BubbleScan.Desktop -- --autorun scan --headless --data-dir "$data" "$@" > "$data.road.log" 2>&1
status=$?
# The app's own packed archive, as it uploaded it (the service removes its copy once processed).
archive=$(ls "$data"/*.zip 2>/dev/null | head -n 1)
if [ -z "$archive" ]; then
  echo "the road uploaded no archive (exit $status); its log: $data.road.log" >&2
  exit 1
fi
cp "$archive" "$out"
echo "$out: $(unzip -l "$out" | tail -n 1 | awk '{print $2}') photos (road exit status $status)"
rm -rf "$data" "$data.road.log"
