/*
 * Checks PPM output byte by byte: the exact text header, then three colour bytes per pixel in the
 * image's own row order.
 */
using System.Text;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public class PpmWriterTests
{
    [Fact]
    public void HeaderOfAPhoneScreen_Is17Bytes()
    {
        // The lines take 3, 10 and 4 bytes.
        byte[] header = PpmWriter.Header(1080, 2340);
        Assert.Equal(17, header.Length);
        Assert.Equal("P6\n1080 2340\n255\n", Encoding.ASCII.GetString(header));
    }

    [Theory]
    [InlineData(PixelFormat.Rgb8)]
    [InlineData(PixelFormat.Rgba8)]
    public void Pixels_FollowTheHeaderBottomRowFirstWithoutAlpha(PixelFormat format)
    {
        var image = PngEncoderTests.Noisy(3, 2, format, 5);
        var ms = new MemoryStream();
        PpmWriter.Write(image, ms);
        byte[] file = ms.ToArray();
        Assert.Equal("P6\n3 2\n255\n", Encoding.ASCII.GetString(file, 0, 11));
        Assert.Equal(11 + 3 * 2 * 3, file.Length);
        int bpp = image.BytesPerPixel;
        // The source steps by its own pixel size and the file by 3, which skips alpha: pixel (2,
        // 1) starts at 11 + 5 * 3 = 26.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                for (int c = 0; c < 3; c++)
                    Assert.Equal(image.Row(y)[x * bpp + c], file[11 + (y * 3 + x) * 3 + c]);
        Assert.Equal(file[11..], PpmWriter.Pixels(image));
    }
}
