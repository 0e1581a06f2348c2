/*
 * Compares the project's OBJ loader with a native tinyobjloader build on the same generated file.
 * Setup asks ObjBenchData for the file's path, writing the file on first use, then looks for the
 * native library through ArchiveBenchPaths and binds its load function to a delegate. Both
 * benchmarks then read that path from disk on every call, so file reading is part of both figures.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Our OBJ loader against Debian's tinyobjloader (through bench/native, built by
/// bench/scripts/obj_build_tinyobj.sh) on one 1,000,000-triangle file with positions, texture
/// coordinates and normals. Run: bash bench/scripts/obj_compare.sh
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9)]
[MemoryDiagnoser, MedianColumn]
public class ObjBenchmarks
{
    /// <summary>
    /// Has to match the native function's signature: a C string in, a 64-bit integer out.
    /// </summary>
    delegate long LoadFile(string path);

    string path = "";
    LoadFile? tinyobj;

    [GlobalSetup]
    public void Setup()
    {
        path = ObjBenchData.MillionTriangles();
        var library = ArchiveBenchPaths.Native("libtinyobj_bench.so");
        // Without the library the delegate stays null and setup still succeeds, so
        // BubbleScanObjLoader can run alone; TinyObjLoader then throws.
        if (library != null)
            tinyobj = Marshal.GetDelegateForFunctionPointer<LoadFile>(
                NativeLibrary.GetExport(NativeLibrary.Load(library), "tinyobj_bench_load"));
        Console.WriteLine($"// OBJ file: {path}, {new FileInfo(path).Length / 1e6:F1} MB; tinyobjloader: {library ?? "not built"}");
    }

    [Benchmark(Baseline = true)]
    public long TinyObjLoader() =>
        (tinyobj ?? throw new InvalidOperationException("run bench/scripts/obj_build_tinyobj.sh first"))(path);

    [Benchmark]
    public long BubbleScanObjLoader() => new ObjLoader().Load(path).Triangles.Length;
}

/// <summary>Files for the benchmarks, made once and kept in the temporary folder between runs.</summary>
public static class ObjBenchData
{
    /// <summary>A wavy grid of 1001 x 501 vertices: 1,000,000 triangles, each corner as v/vt/vn.</summary>
    public static string MillionTriangles()
    {
        const int w = 1001, h = 501;
        var path = Path.Combine(ArchiveBenchPaths.DataFolder(), $"grid_{w}x{h}.obj");
        // An existing file is reused unread and its name carries just the grid size, so after
        // changing what is written below, delete the old file.
        if (File.Exists(path)) return path;

        // Written under another name and moved when complete, so an interrupted run leaves no
        // partial file that the check above would accept.
        var temp = path + ".part";
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false), 1 << 20))
        {
            var c = CultureInfo.InvariantCulture;
            writer.Write("# wavy grid for the OBJ benchmark\nmtllib grid.mtl\no grid\n");
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float px = x * 0.01f - 5, pz = y * 0.01f - 2.5f, py = MathF.Sin(px * 3) * MathF.Cos(pz * 2) * 0.25f;
                    writer.Write(string.Create(c, $"v {px:F6} {py:F6} {pz:F6}\n"));
                }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    writer.Write(string.Create(c, $"vt {x / (float)(w - 1):F6} {y / (float)(h - 1):F6}\n"));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float px = x * 0.01f - 5, pz = y * 0.01f - 2.5f;
                    // The normal of the height field is (-dh/dx, 1, -dh/dz), taken from the sine
                    // and cosine in py; change both formulas together.
                    var n = System.Numerics.Vector3.Normalize(new(-MathF.Cos(px * 3) * 0.75f * MathF.Cos(pz * 2), 1, MathF.Sin(px * 3) * 0.5f * MathF.Sin(pz * 2)));
                    writer.Write(string.Create(c, $"vn {n.X:F6} {n.Y:F6} {n.Z:F6}\n"));
                }
            writer.Write("usemtl surface\ns 1\n");
            // 1000 x 500 cells with two triangles each make the 1,000,000.
            for (int y = 0; y + 1 < h; y++)
                for (int x = 0; x + 1 < w; x++)
                {
                    // OBJ indices start at 1: the first cell has a = 1, b = 2, d = 1002, e = 1003.
                    // One index serves v, vt and vn because all three were written in the same row
                    // order.
                    int a = y * w + x + 1, b = a + 1, d = a + w, e = d + 1;
                    writer.Write($"f {a}/{a}/{a} {b}/{b}/{b} {e}/{e}/{e}\nf {a}/{a}/{a} {e}/{e}/{e} {d}/{d}/{d}\n");
                }
        }
        File.Move(temp, path, overwrite: true);
        return path;
    }
}

public static class ArchiveBenchPaths
{
    public static string DataFolder() =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "bubblescan-bench")).FullName;

    /// <summary>A file from bench/native/build, found by walking up from the running benchmark.</summary>
    public static string? Native(string file)
    {
        // The nearest ancestor folder holding the file wins; null means the root was passed
        // without a match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "native", "build", file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
