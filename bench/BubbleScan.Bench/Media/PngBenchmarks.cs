using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Encoding a 1080×1920 room photo, rendered as a scan takes one, on one thread and on all cores,
/// against Pillow's fastest level (compress_level=1) on the same pixels. The synthetic scene with
/// sensor noise stands beside it as the harder case: it has no flat areas at all. The setup times both in
/// alternating rounds (CPU and wall per photo, sizes, load: the extra columns); the benchmark itself
/// is our wall time. Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*PngEncode*'
/// </summary>
[Config(typeof(PngEncodeConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MedianColumn, MemoryDiagnoser]
public class PngEncodeBenchmark
{
    public enum Parallelism { OneThread, AllCores }

    public enum Picture { RoomPhoto, NoisyScene }

    private Image _photo = null!;

    [ParamsAllValues]
    public Picture Photo { get; set; }

    [ParamsAllValues]
    public Parallelism Threads { get; set; }

    private int MaxThreads => Threads == Parallelism.OneThread ? 1 : -1;

    [GlobalSetup]
    public void Setup()
    {
        _photo = Photo == Picture.RoomPhoto ? BubbleScan.Platform.Tests.Media.RoomPhoto.Render(1080, 1920) : PngPhotoScene.Render(1080, 1920);
        PngEncodeSideBySide.Measure(PngEncodeConfig.Key(nameof(EncodePhoto), Photo, Threads), _photo, MaxThreads);
    }

    [Benchmark]
    public long EncodePhoto() => PngEncodeSideBySide.Encode(_photo, MaxThreads);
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
