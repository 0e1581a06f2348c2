/*
 * Encodes pictures built in memory and compares what a reader gets back with the source pixels.
 * Picture chooses the content by name and passes its noisy case to Noisy; random content is seeded
 * from the arguments, so a failing case repeats with the same bytes. The round trip uses the
 * platform's own decoder, while the Pillow theory hands the encoded file to an independent reader
 * and then to Python's zlib. The remaining tests pin row order, the buffer size check and the size
 * of a flat frame.
 */
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public class PngEncoderTests
{
    /// <summary>Gradients with noise: enough structure for every filter to win somewhere.</summary>
    internal static Image Noisy(int width, int height, PixelFormat format, int seed)
    {
        var image = new Image(width, height, format);
        var rng = new Random(seed);
        int bpp = image.BytesPerPixel;
        for (int y = 0; y < height; y++)
        {
            Span<byte> row = image.Row(y);
            // The byte cast keeps the low eight bits, so gradients wrap instead of clamping: x =
            // 200, c = 1, y = 0 gives 400 plus noise, stored as 144 plus noise. Alpha, when
            // present, is shifted by 128.
            for (int x = 0; x < width; x++)
                for (int c = 0; c < bpp; c++)
                    row[x * bpp + c] = (byte)(x * (c + 1) + y * 2 + rng.Next(12) + (c == 3 ? 128 : 0));
        }
        return image;
    }

    /// <summary>
    /// Pictures that stress the encoder differently: gradients with noise, noise that no match finder helps with, one flat
    /// colour that is all runs (across band ends too), a smooth gradient, a rendered room photo.
    /// </summary>
    internal static Image Picture(string kind, int width, int height, PixelFormat format)
    {
        if (kind == "noisy") return Noisy(width, height, format, width + height);
        // The rendered photo exists only as RGB, so asking for a room in another format throws
        // instead of quietly converting it.
        if (kind == "room") return format == PixelFormat.Rgb8 ? RoomPhoto.Render(width, height) : throw new ArgumentOutOfRangeException(nameof(format));
        var image = new Image(width, height, format);
        int bpp = image.BytesPerPixel;
        var rng = new Random(width * 31 + height);
        for (int y = 0; y < height; y++)
        {
            Span<byte> row = image.Row(y);
            // Values wrap here too: a flat picture holds 60, 130 and 200, and its alpha of 270 is
            // stored as 14. The gradient averages two ramps of 0 to 254, then offsets each channel
            // by 20.
            for (int x = 0; x < width; x++)
                for (int c = 0; c < bpp; c++)
                    row[x * bpp + c] = kind switch
                    {
                        "random" => (byte)rng.Next(256),
                        "flat" => (byte)(60 + 70 * c),
                        "gradient" => (byte)((x * 255 / width + y * 255 / height) / 2 + c * 20),
                        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
                    };
        }
        return image;
    }

    [Theory]
    [InlineData("noisy", 1, 1, PixelFormat.Rgb8)]
    [InlineData("noisy", 1, 1, PixelFormat.Rgba8)]
    [InlineData("noisy", 7, 3, PixelFormat.Rgb8)]
    [InlineData("noisy", 1, 500, PixelFormat.Rgba8)]
    [InlineData("noisy", 333, 200, PixelFormat.Rgba8)]
    [InlineData("noisy", 640, 480, PixelFormat.Rgb8)] // many bands
    [InlineData("random", 331, 517, PixelFormat.Rgb8)]
    [InlineData("random", 97, 61, PixelFormat.Rgba8)]
    [InlineData("flat", 1081, 640, PixelFormat.Rgb8)]
    [InlineData("flat", 3, 400, PixelFormat.Rgba8)]
    [InlineData("gradient", 1079, 600, PixelFormat.Rgb8)]
    [InlineData("gradient", 255, 255, PixelFormat.Rgba8)]
    [InlineData("room", 271, 480, PixelFormat.Rgb8)]
    public void RoundTripsThroughTheDecoder(string kind, int width, int height, PixelFormat format)
    {
        var image = Picture(kind, width, height, format);
        var decoded = PngDecoder.Decode(PngEncoder.Encode(image));
        // Size and format are compared first, so a wrong header shows up as such and not as a
        // pixel difference.
        Assert.Equal((width, height, format), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void TopFirstPixels_ComeOutInTheSamePicture()
    {
        var image = Noisy(50, 40, PixelFormat.Rgb8, 3);
        var topFirst = new byte[image.Pixels.Length];
        // Image rows count from the bottom, so row 39 goes to offset 0 and row 0 ends up last.
        for (int y = 0; y < 40; y++) image.Row(39 - y).CopyTo(topFirst.AsSpan(y * image.Stride));
        Assert.Equal(PngEncoder.Encode(image), PngEncoder.Encode(topFirst, 50, 40, PixelFormat.Rgb8, bottomRowFirst: false));
    }

    /// <summary>
    /// A 2 by 2 RGB picture needs 12 bytes, so 10 is too few.
    /// </summary>
    [Fact]
    public void RejectsABufferOfTheWrongSize() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2, PixelFormat.Rgb8, bottomRowFirst: true));

    [Fact]
    public void AFlatFrame_ShrinksToRuns()
    {
        // 6.2 MB of one colour: literal codes alone would still take a bit per byte.
        byte[] png = PngEncoder.Encode(Picture("flat", 1080, 1920, PixelFormat.Rgb8));
        // One bit per byte would already take about 777,600 bytes, so this limit can only be met
        // by long matches.
        Assert.InRange(png.Length, 1, 12_000);
    }

    [PillowTheory]
    [InlineData("noisy", 1080, 720, PixelFormat.Rgb8)]
    [InlineData("noisy", 517, 301, PixelFormat.Rgba8)]
    [InlineData("flat", 1080, 720, PixelFormat.Rgb8)]
    [InlineData("random", 333, 555, PixelFormat.Rgb8)]
    [InlineData("room", 541, 960, PixelFormat.Rgb8)]
    public void Pillow_ReadsTheBandedStream(string kind, int width, int height, PixelFormat format)
    {
        var image = Picture(kind, width, height, format);
        byte[] png = PngEncoder.Encode(image);
        // With fewer data chunks the checks below would pass without testing how separately
        // compressed bands join into one stream.
        Assert.True(PngTestFiles.Chunks(png).Count(c => c.Type == "IDAT") > 2, "expected several bands");
        // Pillow's output is written beside the PNG, so deleting this one folder removes both.
        string dir = Directory.CreateTempSubdirectory("pngenc").FullName;
        try
        {
            string path = Path.Combine(dir, "ours.png");
            File.WriteAllBytes(path, png);
            Assert.Equal(PngDecoderTests.TopFirstRgba(image), PngPillow.DecodeRgba(path)[0]);
            // Python's zlib checks the whole stream, the final block and the combined Adler-32 included.
            string inflated = PngPillow.RunScript("""
                import struct, sys, zlib
                data = open(sys.argv[1], "rb").read()
                pos, idat = 8, b""
                while pos < len(data):
                    (n,) = struct.unpack(">I", data[pos:pos + 4])
                    if data[pos + 4:pos + 8] == b"IDAT":
                        idat += data[pos + 8:pos + 8 + n]
                    pos += 12 + n
                d = zlib.decompressobj()
                out = d.decompress(idat)
                assert d.eof and not d.unused_data, "stream not closed cleanly"
                print(len(out))
                """, path);
            // Each row is preceded by one filter byte, hence the stride plus one: 1080 by 720 in
            // RGB gives 3241 * 720 = 2,333,520 bytes.
            Assert.Equal((image.Stride + 1) * height, int.Parse(inflated.Trim()));
        }
        finally { Directory.Delete(dir, true); }
    }
}
