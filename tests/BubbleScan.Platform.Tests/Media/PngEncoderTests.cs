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
            for (int x = 0; x < width; x++)
                for (int c = 0; c < bpp; c++)
                    row[x * bpp + c] = (byte)(x * (c + 1) + y * 2 + rng.Next(12) + (c == 3 ? 128 : 0));
        }
        return image;
    }

    [Theory]
    [InlineData(1, 1, PixelFormat.Rgb8)]
    [InlineData(1, 1, PixelFormat.Rgba8)]
    [InlineData(7, 3, PixelFormat.Rgb8)]
    [InlineData(1, 500, PixelFormat.Rgba8)]
    [InlineData(333, 200, PixelFormat.Rgba8)]
    [InlineData(640, 480, PixelFormat.Rgb8)] // many bands
    public void RoundTripsThroughTheDecoder(int width, int height, PixelFormat format)
    {
        var image = Noisy(width, height, format, width + height);
        var decoded = PngDecoder.Decode(PngEncoder.Encode(image));
        Assert.Equal((width, height, format), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void TopFirstPixels_ComeOutInTheSamePicture()
    {
        var image = Noisy(50, 40, PixelFormat.Rgb8, 3);
        var topFirst = new byte[image.Pixels.Length];
        for (int y = 0; y < 40; y++) image.Row(39 - y).CopyTo(topFirst.AsSpan(y * image.Stride));
        Assert.Equal(PngEncoder.Encode(image), PngEncoder.Encode(topFirst, 50, 40, PixelFormat.Rgb8, bottomRowFirst: false));
    }

    [Fact]
    public void RejectsABufferOfTheWrongSize() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2, PixelFormat.Rgb8, bottomRowFirst: true));

    [PillowTheory]
    [InlineData(1080, 720, PixelFormat.Rgb8)]
    [InlineData(517, 301, PixelFormat.Rgba8)]
    public void Pillow_reads_the_banded_stream(int width, int height, PixelFormat format)
    {
        var image = Noisy(width, height, format, 11);
        byte[] png = PngEncoder.Encode(image);
        Assert.True(PngTestFiles.Chunks(png).Count(c => c.Type == "IDAT") > 2, "expected several bands");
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
            Assert.Equal((image.Stride + 1) * height, int.Parse(inflated.Trim()));
        }
        finally { Directory.Delete(dir, true); }
    }
}
