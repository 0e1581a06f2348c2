using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Encoding a 1080×1920 photo-like frame, against Pillow's fastest level (compress_level=1) on the
/// same pixels. Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*PngEncode*'
/// </summary>
[Config(typeof(PngPillowConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MedianColumn, MemoryDiagnoser]
public class PngEncodeBenchmark
{
    private Image _photo = null!;

    [GlobalSetup]
    public void Setup()
    {
        _photo = PngPhotoScene.Render(1080, 1920);
        string raw = PngPillow.WriteRawTopFirst(_photo, "photo_1080x1920.rgb");
        PngPillow.RecordOurSize(nameof(EncodePhoto), PngEncoder.Encode(_photo).Length);
        PngPillow.Measure(nameof(EncodePhoto), "encode", raw, "1080", "1920", "RGB", "15");
    }

    [Benchmark]
    public byte[] EncodePhoto() => PngEncoder.Encode(_photo);
}

/// <summary>
/// Decoding an 8192×8192 RGB PNG written by Pillow with its default settings, against Pillow's
/// decoder on the same file. Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*PngDecode*'
/// </summary>
[Config(typeof(PngPillowConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9)]
[MedianColumn, MemoryDiagnoser]
public class PngDecodeBenchmark
{
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        string path = Path.Combine(PngPillow.DataFolder(), "photo_8192x8192_pillow.png");
        if (!File.Exists(path))
        {
            var image = PngPhotoScene.Render(8192, 8192);
            string raw = PngPillow.WriteRawTopFirst(image, "photo_8192x8192.rgb");
            PngPillow.Run("save", raw, "8192", "8192", "RGB", path + ".part");
            File.Move(path + ".part", path, overwrite: true);
            File.Delete(raw);
        }
        _file = File.ReadAllBytes(path);
        Console.WriteLine($"// {path}: {_file.Length} bytes");
        PngPillow.Measure(nameof(DecodeLargePng), "decode", path, "7");
    }

    [Benchmark]
    public Image DecodeLargePng() => PngDecoder.Decode(_file);
}
