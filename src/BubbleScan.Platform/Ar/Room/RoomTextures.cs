using System.Collections.Concurrent;
using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// The room's textures by name, painted on first use: tests that never draw the room never pay for
/// them. Painting is seeded, so every run shows the same room.
/// </summary>
public sealed class RoomTextures
{
    readonly ConcurrentDictionary<string, Lazy<Image>> images = new();
    readonly Dictionary<string, (int Width, int Height, Func<Noise, float, float, Vector3> Painter)> painters;
    readonly int seed;

    public RoomTextures(int seed)
    {
        this.seed = seed;
        painters = TexturePainters.All();
    }

    public IEnumerable<string> Keys => painters.Keys.Concat(images.Keys).Distinct();

    /// <summary>Adds or replaces a texture that comes from elsewhere (a replacement object's PNG).</summary>
    public void Register(string key, Func<Image> make) => images[key] = new Lazy<Image>(make);

    public Image Get(string key) => images.GetOrAdd(key, k => new Lazy<Image>(() => PaintNamed(k))).Value;

    Image PaintNamed(string key)
    {
        if (!painters.TryGetValue(key, out var p)) throw new KeyNotFoundException($"no room texture \"{key}\"");
        return PaintImage(p.Width, p.Height, new Noise(seed * 31 + key.Length * 7 + key[0]), p.Painter);
    }

    /// <summary>
    /// Fills an image from a painter of (u, v), v up, rows in parallel on the caller's scheduler (so
    /// painting ahead on low-priority threads stays on them).
    /// </summary>
    internal static Image PaintImage(int width, int height, Noise noise, Func<Noise, float, float, Vector3> painter)
    {
        var image = new Image(width, height, PixelFormat.Rgb8);
        var pixels = image.Pixels;
        Parallel.For(0, height, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, y =>
        {
            float v = (y + 0.5f) / height;
            int row = y * width * 3;
            for (int x = 0; x < width; x++)
            {
                var c = painter(noise, (x + 0.5f) / width, v);
                pixels[row + x * 3] = ToByte(c.X);
                pixels[row + x * 3 + 1] = ToByte(c.Y);
                pixels[row + x * 3 + 2] = ToByte(c.Z);
            }
        });
        return image;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
}
