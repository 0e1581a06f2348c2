// Loads an OBJ with Debian's tinyobjloader, for comparison with our loader on the same file.
// Built twice by bench/scripts/obj_build_tinyobj.sh: as a program that prints its own timings,
// and as a shared library that the BenchmarkDotNet run calls, so both loaders are timed in one run.
#include <tiny_obj_loader.h>

#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <string>
#include <vector>

extern "C" long tinyobj_bench_load(const char* path)
{
    tinyobj::attrib_t attrib;
    std::vector<tinyobj::shape_t> shapes;
    std::vector<tinyobj::material_t> materials;
    std::string warn, err;
    if (!tinyobj::LoadObj(&attrib, &shapes, &materials, &warn, &err, path, nullptr, true))
        return -1;
    long indices = 0;
    for (const auto& shape : shapes) indices += static_cast<long>(shape.mesh.indices.size());
    return indices;
}

#ifndef TINYOBJ_BENCH_LIBRARY
int main(int argc, char** argv)
{
    if (argc < 2) { std::fprintf(stderr, "usage: %s file.obj [repeats]\n", argv[0]); return 2; }
    int repeats = argc > 2 ? std::atoi(argv[2]) : 5;
    FILE* f = std::fopen(argv[1], "rb");
    if (!f) { std::perror(argv[1]); return 2; }
    std::fseek(f, 0, SEEK_END);
    double megabytes = std::ftell(f) / 1e6;
    std::fclose(f);

    std::vector<double> seconds;
    long indices = 0;
    for (int i = 0; i < repeats; i++)
    {
        auto start = std::chrono::steady_clock::now();
        indices = tinyobj_bench_load(argv[1]);
        seconds.push_back(std::chrono::duration<double>(std::chrono::steady_clock::now() - start).count());
        if (indices < 0) { std::fprintf(stderr, "tinyobjloader failed\n"); return 1; }
        std::printf("run %d: %.1f ms\n", i + 1, seconds.back() * 1e3);
    }
    std::sort(seconds.begin(), seconds.end());
    double median = seconds[seconds.size() / 2];
    std::printf("tinyobjloader: %ld triangles, median %.1f ms, %.1f MB/s\n", indices / 3, median * 1e3, megabytes / median);
    return 0;
}
#endif
