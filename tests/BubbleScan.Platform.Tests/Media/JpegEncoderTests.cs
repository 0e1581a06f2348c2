/*
 * Checks JpegEncoder both by reading the bytes it writes and by having libjpeg, through Pillow,
 * decode them. Photo supplies a repeatable test image, and QuantTables walks a file's segments to
 * pull out its quantisation tables. The Pillow test measures how far the decoded pixels are from
 * the source and compares the tables with those libjpeg writes at the same quality.
 */
using System.Buffers.Binary;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public class JpegEncoderTests
{
    /// <summary>Smooth shapes with a little noise, like a photo; bottom half warm, top half cool.</summary>
    private static Image Photo(int width, int height)
    {
        var image = new Image(width, height);
        // The fixed seed gives the same noise on each call, so results are repeatable.
        var rng = new Random(7);
        for (int y = 0; y < height; y++)
        {
            Span<byte> row = image.Row(y);
            for (int x = 0; x < width; x++)
            {
                bool warm = y < height / 2;
                double wave = 40 * Math.Sin(x / 9.0) * Math.Cos(y / 13.0);
                // With the wave within ±40 and noise from 0 to 4, red runs from about 20 to 234,
                // so the clamp is only a guard here.
                row[x * 3] = (byte)Math.Clamp((warm ? 190 : 60) + wave + rng.Next(5), 0, 255);
                row[x * 3 + 1] = (byte)Math.Clamp(110 + wave / 2 + rng.Next(5), 0, 255);
                row[x * 3 + 2] = (byte)Math.Clamp((warm ? 50 : 180) - wave + rng.Next(5), 0, 255);
            }
        }
        return image;
    }

    /// <summary>The quantisation tables of a file, zig-zag order, by table id.</summary>
    private static Dictionary<int, byte[]> QuantTables(byte[] jpeg)
    {
        var tables = new Dictionary<int, byte[]>();
        // Starts after the two-byte start marker and hops from segment to segment. It stops at DA,
        // the start of scan, because compressed data without length fields follows.
        for (int pos = 2; pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF && jpeg[pos + 1] != 0xDA;)
        {
            int len = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
            if (jpeg[pos + 1] == 0xDB)
                for (int p = pos + 4; p < pos + 2 + len; p += 65) tables[jpeg[p] & 15] = jpeg[(p + 1)..(p + 65)];
            // The length counts its own two bytes but not the marker's two.
            pos += 2 + len;
        }
        return tables;
    }

    [Theory]
    [InlineData(JpegSubsampling.Ratio420)]
    [InlineData(JpegSubsampling.Ratio444)]
    public void StartsAndEndsAsABaselineJfifFile(JpegSubsampling subsampling)
    {
        // Neither 33 nor 17 is a multiple of 8, so the last blocks are partly filled, yet the
        // header must state the true size.
        byte[] jpeg = JpegEncoder.Encode(Photo(33, 17), subsampling: subsampling);
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xE0], jpeg[..4]);
        Assert.Equal("JFIF\0"u8.ToArray(), jpeg[6..11]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        int sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        Assert.True(sof > 0);
        Assert.Equal((17, 33), (BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(sof + 5)), BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(sof + 7))));
        // After the marker come length, precision, height, width, component count and the first
        // component's id, which puts its sampling factors at offset 11. 0x22 means two by two luma
        // blocks per unit, 0x11 one by one.
        Assert.Equal(subsampling == JpegSubsampling.Ratio420 ? 0x22 : 0x11, jpeg[sof + 11]);
    }

    [Theory]
    [InlineData(75, 8, 6, 6)]   // the first three in zig-zag order, 16, 11, 12, halved and rounded
    [InlineData(50, 16, 11, 12)]
    [InlineData(100, 1, 1, 1)]
    public void Quality_ScalesTheStandardTables(int quality, int first, int second, int third)
    {
        // By libjpeg's rule the scale at quality 75 is 200 - 2 × 75 = 50 percent, so 16 becomes 8.
        // At 100 it is 0, and entries are raised to 1 because a divisor cannot be zero.
        byte[] luma = QuantTables(JpegEncoder.Encode(Photo(8, 8), quality))[0];
        Assert.Equal([first, second, third], luma[..3].Select(b => (int)b));
    }

    [PillowTheory]
    [InlineData(JpegSubsampling.Ratio420, 75)]
    [InlineData(JpegSubsampling.Ratio444, 75)]
    [InlineData(JpegSubsampling.Ratio420, 20)]
    public void Libjpeg_ReadsItCloseToTheOriginalWithItsOwnTables(JpegSubsampling subsampling, int quality)
    {
        var image = Photo(203, 117); // not a multiple of the block size either way
        byte[] jpeg = JpegEncoder.Encode(image, quality, subsampling);
        string dir = Directory.CreateTempSubdirectory("jpeg").FullName;
        try
        {
            string path = Path.Combine(dir, "ours.jpg");
            File.WriteAllBytes(path, jpeg);
            // Pillow decodes with libjpeg and, saving at the same quality, writes libjpeg's tables.
            PngPillow.RunScript($$"""
                import sys
                from PIL import Image
                im = Image.open(sys.argv[1]); im.load()
                assert im.size == (203, 117) and im.mode == "RGB", (im.size, im.mode)
                open(sys.argv[1] + ".rgba", "wb").write(im.convert("RGBA").tobytes())
                im.save(sys.argv[1] + ".ref.jpg", quality={{quality}}, subsampling={{(subsampling == JpegSubsampling.Ratio420 ? 2 : 0)}})
                """, path);
            byte[] decoded = File.ReadAllBytes(path + ".rgba");
            // Pillow writes its top row first, so the source is brought into the same order before
            // comparing.
            byte[] original = PngDecoderTests.TopFirstRgba(image);
            double mse = 0;
            // Skips each fourth byte, the alpha, which JPEG does not store; the mean below divides
            // by the colour samples only.
            for (int i = 0; i < original.Length; i++)
                if (i % 4 != 3) mse += Math.Pow(original[i] - decoded[i], 2);
            double psnr = 10 * Math.Log10(255.0 * 255 / (mse / (original.Length / 4 * 3)));
            // 30 dB corresponds to a mean squared error of about 65, and 25 dB to about 206,
            // allowed for the coarser low quality.
            Assert.True(psnr > (quality >= 75 ? 30 : 25), $"PSNR {psnr:F1} dB");

            var ours = QuantTables(jpeg);
            var libjpeg = QuantTables(File.ReadAllBytes(path + ".ref.jpg"));
            Assert.Equal(libjpeg[0], ours[0]);
            Assert.Equal(libjpeg[1], ours[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void RefusesImagesBeyondTheFormatLimit() =>
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(new Image(70000, 1)));
}
