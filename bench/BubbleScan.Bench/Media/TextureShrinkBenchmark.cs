using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Media;

/// <summary>
/// The viewer's decode of a 16384×16384 RGB texture: whole, as it was (805 MB of pixels), against shrunk
/// while decoding to the default 8192 side. MemoryDiagnoser's "Allocated" is what each decode asks for.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*TextureShrink*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn, MemoryDiagnoser]
public class TextureShrinkBenchmark
{
    const int Side = 16384;
    byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        string path = Path.Combine(PngPillow.DataFolder(), $"texture_{Side}.png");
        if (!File.Exists(path))
        {
            // A photo-like pattern repeated over the texture, so the file compresses as a real one does.
            var tile = PngPhotoScene.Render(1024, 1024);
            var image = new Image(Side, Side, PixelFormat.Rgb8);
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x += 1024)
                    tile.Row(y % 1024).CopyTo(image.Row(y).Slice(x * 3, 1024 * 3));
            File.WriteAllBytes(path, PngEncoder.Encode(image));
        }
        png = File.ReadAllBytes(path);
    }

    [Benchmark(Baseline = true)]
    public int DecodeWhole() => PngDecoder.Decode(png).Width;

    [Benchmark]
    public int DecodeShrunkTo8192() => PngDecoder.Decode(png, 8192).Width;
}
