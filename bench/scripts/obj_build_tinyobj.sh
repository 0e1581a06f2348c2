#!/usr/bin/env bash
# Builds the tinyobjloader driver (program and shared library) into bench/native/build.
# Needs: apt-get install -y g++ libtinyobjloader-dev
set -euo pipefail
here="$(cd "$(dirname "$0")/../native" && pwd)"
mkdir -p "$here/build"
g++ -O2 -std=c++17 -o "$here/build/tinyobj_bench" "$here/tinyobj_bench.cpp" -ltinyobjloader
g++ -O2 -std=c++17 -shared -fPIC -DTINYOBJ_BENCH_LIBRARY -o "$here/build/libtinyobj_bench.so" "$here/tinyobj_bench.cpp" -ltinyobjloader
echo "built $here/build/tinyobj_bench and libtinyobj_bench.so"
