/*
 * Builds photo archives in memory for the tests to upload. Scan has Encode draw and encode each
 * photo from its index and hands the results to Zip, so the same arguments give the same pictures.
 */
using System.IO.Compression;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Server.Tests;

/// <summary>Photo archives as the app packs them: every name ends in ".png", whatever the encoding.</summary>
public static class Photos
{
    /// <summary>
    /// The order matters, as Scan casts i % 3 to this type: photo 4 gives 1 and is a JPEG, although
    /// its name ends in ".png".
    /// </summary>
    public enum Kind { Png, Jpeg, Ppm }

    public static byte[] Encode(Kind kind, int width, int height, int seed)
    {
        using var image = new Image<Rgb24>(width, height);
        // The colours depend on the seed, so the photos of a scan differ. The casts keep the low
        // eight bits: x = 47 with seed 3 gives 449, stored as 193.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            image[x, y] = new Rgb24((byte)(x * 7 + seed * 40), (byte)(y * 5 + seed * 13), (byte)(seed * 60));
        using var stream = new MemoryStream();
        switch (kind)
        {
            case Kind.Png: image.SaveAsPng(stream); break;
            case Kind.Jpeg: image.SaveAsJpeg(stream); break;
            default:
                // A binary PPM is this text header followed by raw RGB bytes row by row, hence y
                // in the outer loop.
                stream.Write(Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
                for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = image[x, y];
                    stream.Write([p.R, p.G, p.B]);
                }
                break;
        }
        return stream.ToArray();
    }

    public static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive's directory is written on dispose, so this block must end before ToArray;
        // leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, content) in entries)
            {
                // In Create mode only one entry may be open at a time, so each is closed before
                // the next.
                using var entry = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                entry.Write(content);
            }
        return stream.ToArray();
    }

    /// <summary>A scan of <paramref name="count"/> photos cycling through PNG, JPEG and PPM.</summary>
    public static byte[] Scan(int count, int width = 48, int height = 64) =>
        Zip(Enumerable.Range(0, count)
            .Select(i => ($"screen_{width}x{height}_SphereObject{i}.png", Encode((Kind)(i % 3), width, height, i)))
            .ToArray());
}
