#!/usr/bin/env bash
# A denser scan for the reconstruction's memory figures: the headless road with the size slider at 1.06, which
# picks the next shell density (bubbles 0.036 m instead of 0.05 m) and takes 329 photos of the vase, 540x960.
#   bash bench/scripts/reconstruction_archive_300.sh OUT.zip [--RoomObject:Obj M.obj --RoomObject:Png M.png --RoomObject:Height H]
# The road's own reconstruction of the scan is kept to two threads, so it takes little of the machine; the
# archive is kept whether or not the road then reaches its end in time.
set -uo pipefail
exec bash "$(dirname "$0")/reconstruction_archive.sh" "$1" --RoadSphereSize 1.06 --ServiceThreads 2 "${@:2}"
