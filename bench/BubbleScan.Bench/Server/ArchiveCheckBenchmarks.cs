using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Server.Tests;
using BubbleScan.Server.Uploads;

namespace BubbleScan.Bench.Server;

/// <summary>
/// The upload check's memory against hostile archives, generated here (never committed): each
/// iteration resets the process's peak resident size and reads it back after the check, so the peak
/// above the baseline is what checking that archive costs. An honest scan of 100 camera-noise PPM
/// photos (540 × 960) runs beside them as the accepted path.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ArchiveCheckBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class ArchiveCheckBenchmarks
{
    [Params("ratio bomb", "many-entry bomb", "padded zip", "junk before a zip", "understated size", "app scan")]
    public string Archive { get; set; } = "";

    string folder = "", path = "";
    readonly SixLabors.ImageSharp.Configuration formats = PhotoFormats.Create();
    readonly List<double> peaks = new();
    long baseline;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("bubblescan-bench-bombs-").FullName;
        path = Path.Combine(folder, "upload.zip");
        var png = Photos.Encode(Photos.Kind.Png, 16, 16, 1);
        using (var file = File.Create(path))
        {
            switch (Archive)
            {
                case "ratio bomb":   // 127 entries of 255 MiB of zeros and one photo, 31.6 GiB declared
                    Repeated(127, 255 << 20).Add("screen_16x16_SphereObject1.png", png).WriteTo(file);
                    break;
                case "many-entry bomb":   // a million empty entries
                    var many = new ZipForge();
                    for (var i = 0; i < 1_000_000; i++) many.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture), []);
                    many.WriteTo(file);
                    break;
                case "padded zip":   // 1 GiB that no entry points to, then one photo
                    new ZipForge().Pad(1L << 30).Add("screen_16x16_SphereObject1.png", png).WriteTo(file);
                    break;
                case "junk before a zip":
                    Scan(20).WriteTo(file, junkBefore: new byte[1 << 20]);
                    break;
                case "understated size":   // declares 1 MiB, unpacks to 255 MiB
                    new ZipForge().Add("screen_16x16_SphereObject1.png", png).Add("b.png", new byte[255 << 20], declaredSize: 1 << 20).WriteTo(file);
                    break;
                default:
                    Scan(100).WriteTo(file);
                    break;
            }
        }
        Console.WriteLine($"// {Archive}: {new FileInfo(path).Length / 1e6:F1} MB on disk");
    }

    static ZipForge Repeated(int entries, int bytes)
    {
        var zeros = new byte[bytes];
        var packed = ZipForge.Deflate(zeros);
        var crc = Crc32.HashToUInt32(zeros);
        var forge = new ZipForge();
        for (var i = 0; i < entries; i++) forge.AddPacked($"zeros{i}.png", packed, crc, bytes);
        return forge;
    }

    /// <summary>Photos of a phone screen as PPM with sensor noise: they pack only a little, as the app's do.</summary>
    static ZipForge Scan(int photos)
    {
        var forge = new ZipForge();
        var random = new Random(7);
        for (var i = 0; i < photos; i++)
        {
            var header = "P6\n540 960\n255\n"u8.ToArray();
            var ppm = new byte[header.Length + 3 * 540 * 960];
            header.CopyTo(ppm, 0);
            for (var p = header.Length; p < ppm.Length; p++) ppm[p] = (byte)(p / 1621 % 200 + random.Next(40));
            forge.Add($"screen_540x960_SphereObject{i}.png", ppm);
        }
        return forge;
    }

    [IterationSetup]
    public void ResetPeak()
    {
        // An aggressive collection gives freed memory back to the system, so what the last check used
        // is not already resident when this one starts.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Writing 5 to clear_refs resets the peak resident size the kernel keeps for this process.
        File.WriteAllText("/proc/self/clear_refs", "5");
        baseline = StatusKilobytes("VmRSS:");
    }

    [Benchmark]
    public long Check()
    {
        try
        {
            using var archive = PhotoArchive.Open(path, ArchiveLimits.Default, formats);
            return archive.BytesRead;
        }
        catch (ArchiveRefusedException e)
        {
            return e.BytesRead;
        }
    }

    [IterationCleanup]
    public void ReadPeak() => peaks.Add((StatusKilobytes("VmHWM:") - baseline) / 1024.0);

    static long StatusKilobytes(string field) =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field, StringComparison.Ordinal))[field.Length..].Trim().Split(' ')[0],
            System.Globalization.CultureInfo.InvariantCulture);

    [GlobalCleanup]
    public void Cleanup()
    {
        var measured = peaks.Skip(1).Order().ToArray();   // the first is the warm-up
        Console.WriteLine($"// {Archive}: bytes read {Check():N0}; peak resident above baseline, median {measured[measured.Length / 2]:F1} MB, max {measured.Max():F1} MB");
        Directory.Delete(folder, recursive: true);
    }
}
