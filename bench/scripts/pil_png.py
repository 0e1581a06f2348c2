#!/usr/bin/env python3
"""Pillow's side of the PNG benchmarks, on the same pixels and files as the C# side.

  pil_png.py encode RAW WIDTH HEIGHT MODE REPEATS   time Image.save(compress_level=1), wall and CPU
  pil_png.py decode PNG REPEATS                     time Image.open(...).load()
  pil_png.py save RAW WIDTH HEIGHT MODE OUT         write RAW as a PNG with Pillow's defaults

RAW holds packed pixels, top row first, MODE is RGB or RGBA. Timings print as one JSON line.
"""
import io
import json
import statistics
import sys
import time

from PIL import Image


def load_raw(path, width, height, mode):
    with open(path, "rb") as f:
        return Image.frombytes(mode, (width, height), f.read())


def encode(args):
    raw, width, height, mode, repeats = args[0], int(args[1]), int(args[2]), args[3], int(args[4])
    image = load_raw(raw, width, height, mode)
    times, cpu_times, size = [], [], 0
    for _ in range(repeats):
        out = io.BytesIO()
        start, start_cpu = time.perf_counter(), time.process_time()
        image.save(out, "PNG", compress_level=1)
        cpu_times.append(time.process_time() - start_cpu)
        times.append(time.perf_counter() - start)
        size = out.tell()
    print(json.dumps({"median_ms": statistics.median(times) * 1000, "min_ms": min(times) * 1000,
                      "cpu_median_ms": statistics.median(cpu_times) * 1000, "size": size, "runs": repeats,
                      "wall_ms": [t * 1000 for t in times], "cpu_ms": [t * 1000 for t in cpu_times]}))


def decode(args):
    path, repeats = args[0], int(args[1])
    with open(path, "rb") as f:
        data = f.read()
    Image.MAX_IMAGE_PIXELS = None
    times = []
    for _ in range(repeats):
        start = time.perf_counter()
        with Image.open(io.BytesIO(data)) as image:
            image.load()
        times.append(time.perf_counter() - start)
    print(json.dumps({"median_ms": statistics.median(times) * 1000, "min_ms": min(times) * 1000,
                      "size": len(data), "runs": repeats}))


def save(args):
    raw, width, height, mode, out = args[0], int(args[1]), int(args[2]), args[3], args[4]
    load_raw(raw, width, height, mode).save(out, "PNG")


if __name__ == "__main__":
    {"encode": encode, "decode": decode, "save": save}[sys.argv[1]](sys.argv[2:])
