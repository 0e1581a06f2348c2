/*
 * Times our PNG encoder and Pillow on the same pixels and shows the figures as columns of the
 * benchmark summary. A benchmark's setup calls Measure, which alternates runs of the Python script
 * with encodes of our own, takes medians and saves them as JSON under a key. The columns of
 * PngEncodeConfig later form the same key from the benchmark case and load that file, so the
 * figures pass through the data folder, not through memory. Setup must therefore come before the
 * summary, and both sides must build the key alike.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Configs;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Our encoder and Pillow's fastest level timed in alternating rounds on the same pixels, CPU time
/// and wall time per photo, so that the ratios come from one stretch of the shared machine's load.
/// CPU is the whole process's: for the parallel encode it includes what the thread pool spends
/// handing out bands.
/// </summary>
public static class PngEncodeSideBySide
{
    public sealed record Figures(double CpuMs, double WallMs, long Size, double PillowCpuMs, double PillowWallMs, long PillowSize, double Load);

    /// <summary>
    /// With the defaults each round adds 3 encodes of ours, so 9 rounds give 27 samples. The script
    /// is told the pixels are RGB, so the photo must hold three bytes a pixel. Zero rounds would
    /// leave the lists empty and make Median throw.
    /// </summary>
    public static Figures Measure(string key, Image photo, int maxThreads, int rounds = 9, int repeats = 3)
    {
        string raw = PngPillow.WriteRawTopFirst(photo, $"{key}.rgb");
        long size = Encode(photo, maxThreads);
        // Past the first tiers of the JIT before anything counts.
        for (int i = 0; i < 10; i++) Encode(photo, maxThreads);
        // CPU time is counted for the whole process, so compilation the warm-up left in the
        // background gets a pause to run before the first reading.
        Thread.Sleep(300);

        var cpu = new List<double>(); var wall = new List<double>();
        var pillowCpu = new List<double>(); var pillowWall = new List<double>();
        long pillowSize = 0;
        double load = LoadAverage();
        using var process = Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
        {
            using (var json = JsonDocument.Parse(PngPillow.Run("encode", raw, Invariant(photo.Width), Invariant(photo.Height), "RGB", Invariant(repeats))))
            {
                pillowCpu.AddRange(json.RootElement.GetProperty("cpu_ms").EnumerateArray().Select(e => e.GetDouble()));
                pillowWall.AddRange(json.RootElement.GetProperty("wall_ms").EnumerateArray().Select(e => e.GetDouble()));
                pillowSize = json.RootElement.GetProperty("size").GetInt64();
            }
            for (int i = 0; i < repeats; i++)
            {
                // Process caches its figures, so each CPU reading needs a Refresh first. Wall time
                // is taken before the second Refresh to keep that call out of it. With several
                // threads CPU can exceed wall: four cores busy for 20 ms read as about 80 ms.
                process.Refresh();
                var cpuStart = process.TotalProcessorTime;
                long start = Stopwatch.GetTimestamp();
                Encode(photo, maxThreads);
                wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                process.Refresh();
                cpu.Add((process.TotalProcessorTime - cpuStart).TotalMilliseconds);
            }
        }
        var figures = new Figures(Median(cpu), Median(wall), size, Median(pillowCpu), Median(pillowWall), pillowSize, load);
        File.WriteAllText(ResultPath(key), JsonSerializer.Serialize(figures));
        Console.WriteLine($"// {key}: CPU {figures.CpuMs:F1} ms (Pillow {figures.PillowCpuMs:F1}), wall {figures.WallMs:F1} ms " +
            $"(Pillow {figures.PillowWallMs:F1}), {size} bytes (Pillow {pillowSize}), load {load:F1}");
        return figures;
    }

    /// <summary>
    /// Image rows run bottom first, hence the flag: it keeps the picture the same way up as the raw
    /// file Pillow gets. Half the pixel bytes is only a starting capacity, and the stream grows
    /// past it when needed.
    /// </summary>
    public static long Encode(Image photo, int maxThreads)
    {
        using var output = new MemoryStream(photo.Pixels.Length / 2);
        PngEncoder.Encode(photo.Pixels, photo.Width, photo.Height, photo.Format, bottomRowFirst: true, output, [], maxThreads);
        return output.Length;
    }

    public static Figures? Load(string key) =>
        File.Exists(ResultPath(key)) ? JsonSerializer.Deserialize<Figures>(File.ReadAllText(ResultPath(key))) : null;

    /// <summary>The machine's 1-minute load average, the figure every timing here is quoted with.</summary>
    public static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>
    /// Sorts the caller's list in place. Of 27 values it returns index 13; of 4 it averages indexes
    /// 1 and 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string ResultPath(string key) => Path.Combine(PngPillow.DataFolder(), $"side-by-side-{key}.json");
}

/// <summary>The side-by-side figures as extra columns of the summary.</summary>
public sealed class PngEncodeConfig : ManualConfig
{
    public PngEncodeConfig()
    {
        Add("CPU ms", f => F(f.CpuMs));
        Add("Pillow CPU ms", f => F(f.PillowCpuMs));
        // Ratios are ours over Pillow's, so 0.500 means half the CPU time.
        Add("CPU vs Pillow", f => (f.CpuMs / f.PillowCpuMs).ToString("F3", CultureInfo.InvariantCulture));
        Add("Wall ms", f => F(f.WallMs));
        Add("Pillow wall ms", f => F(f.PillowWallMs));
        Add("Wall vs Pillow", f => (f.WallMs / f.PillowWallMs).ToString("F3", CultureInfo.InvariantCulture));
        Add("Size", f => f.Size.ToString(CultureInfo.InvariantCulture));
        Add("Pillow size", f => f.PillowSize.ToString(CultureInfo.InvariantCulture));
        Add("Size vs Pillow", f => ((double)f.Size / f.PillowSize).ToString("F3", CultureInfo.InvariantCulture));
        Add("Load", f => f.Load.ToString("F1", CultureInfo.InvariantCulture));
    }

    private static string F(double ms) => ms.ToString("F1", CultureInfo.InvariantCulture);

    private void Add(string name, Func<PngEncodeSideBySide.Figures, string> value) => AddColumn(new FiguresColumn(name, value));

    /// <summary>The key a benchmark case's setup saves its figures under: method and parameters.</summary>
    public static string Key(string method, params object[] parameters) => string.Join('-', [method, .. parameters]);

    /// <summary>
    /// Joins the method name and parameter values in order, as in EncodePhoto-RoomPhoto-OneThread,
    /// which must equal the key given to Measure. With no saved file the cell shows a dash.
    /// </summary>
    private sealed class FiguresColumn(string name, Func<PngEncodeSideBySide.Figures, string> value)
        : SetupFiguresColumn("PngEncode." + name, name, name + " (medians of alternating rounds with bench/scripts/pil_png.py in the benchmark's setup)",
            (s, b) => PngEncodeSideBySide.Load(Key(b.Descriptor.WorkloadMethod.Name, [.. b.Parameters.Items.Select(p => p.Value)])) is { } figures
                ? value(figures) : "-");
}
