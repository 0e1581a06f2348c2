/*
 * Compares the time our archiver and the zip command take to pack one folder of generated PNG
 * files. Setup has ZipBenchData make the photos, or reuse those of an earlier run, before anything
 * is timed, and gives each packer its own archive path outside that folder. Both benchmarks throw
 * on a failed pack, so a failure can't pass for a fast run.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Packing 150 photo-sized PNG files (1080 x 1920, already compressed, about 347 MB) with our
/// archiver against Info-ZIP's `zip -3 -r` on the same folder, in one run.
/// Run: bash bench/scripts/zip_compare.sh
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MedianColumn, MemoryDiagnoser]
public class ZipBenchmarks
{
    string images = "", infoZipArchive = "", ourArchive = "";

    [GlobalSetup]
    public void Setup()
    {
        images = ZipBenchData.Photos(150);
        var folder = ArchiveBenchPaths.DataFolder();
        infoZipArchive = Path.Combine(folder, "infozip.zip");
        ourArchive = Path.Combine(folder, "ours.zip");
        long bytes = Directory.EnumerateFiles(images).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// photos: {images}, {bytes / 1e6:F1} MB");
    }

    [Benchmark(Baseline = true)]
    public int InfoZip()
    {
        // zip -r adds to an existing archive, so each run starts without one.
        File.Delete(infoZipArchive);
        // Running inside the photo folder and packing "." keeps the entry names relative to it.
        var info = new ProcessStartInfo("zip") { WorkingDirectory = images, UseShellExecute = false };
        foreach (var a in new[] { "-3", "-r", "-q", infoZipArchive, "." }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"zip exited with {process.ExitCode}");
        return process.ExitCode;
    }

    [Benchmark]
    public int BubbleScanZipArchiver()
    {
        int status = new ZipArchiver().Pack(images, ourArchive);
        if (status != ZipStatus.Done) throw new InvalidOperationException($"pack returned {status}");
        return status;
    }
}

public static class ZipBenchData
{
    const int Width = 1080, Height = 1920, PhotoBytes = 2_313_000;

    /// <summary>
    /// PNG files with real chunk structure and incompressible image data, the size of a
    /// 1080 x 1920 camera photo; made once and kept between runs.
    /// </summary>
    public static string Photos(int count)
    {
        var folder = Path.Combine(ArchiveBenchPaths.DataFolder(), $"IMAGES_{count}");
        // Only the number of files is checked. A folder with 80 of 150 is written again from file
        // 0, and the fixed seed gives the same bytes in the same order.
        if (Directory.Exists(folder) && Directory.GetFiles(folder).Length == count) return folder;
        Directory.CreateDirectory(folder);
        var random = new Random(20240601);
        for (int i = 0; i < count; i++)
            File.WriteAllBytes(Path.Combine(folder, $"{i}.png"), Png(random));
        return folder;
    }

    /// <summary>
    /// The loop counts chunk overhead too: after 33 bytes of signature and header come 35 full
    /// chunks of 65,536 + 12 bytes, then one with the remaining 18,787. With IEND a file has
    /// 2,313,024 bytes. The data is random rather than a zlib stream, so the files are for packing,
    /// not for decoding.
    /// </summary>
    static byte[] Png(Random random)
    {
        using var png = new MemoryStream(PhotoBytes + 1024);
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means deflate, the standard filters and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;   // bit depth
        header[9] = 2;   // RGB
        Chunk(png, "IHDR", header);
        var data = new byte[1 << 16];
        while (png.Length < PhotoBytes)
        {
            random.NextBytes(data);
            Chunk(png, "IDAT", data.AsSpan(0, (int)Math.Min(data.Length, PhotoBytes - png.Length)));
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC, 12 bytes more than the data. The length counts the data
    /// alone while the CRC covers type and data, so those two share one array. Both numbers must be
    /// big-endian.
    /// </summary>
    static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData.AsSpan(4));
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndData));
        png.Write(word);
    }
}
