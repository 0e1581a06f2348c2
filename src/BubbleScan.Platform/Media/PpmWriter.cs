using System.Text;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Binary PPM (P6) photo files: an ASCII header, then 3 bytes per pixel (red, green, blue) in the
/// image's own row order, bottom row first, with no padding.
/// </summary>
public static class PpmWriter
{
    public static byte[] Header(int width, int height) =>
        Encoding.ASCII.GetBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, "P6\n{0} {1}\n255\n", width, height));

    /// <summary>The pixel bytes without header: RGB8 as stored, RGBA8 with alpha dropped.</summary>
    public static byte[] Pixels(Image image)
    {
        if (image.Format == PixelFormat.Rgb8) return (byte[])image.Pixels.Clone();
        var rgb = new byte[image.Width * image.Height * 3];
        ReadOnlySpan<byte> src = image.Pixels;
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = src[i]; rgb[j + 1] = src[i + 1]; rgb[j + 2] = src[i + 2];
        }
        return rgb;
    }

    public static void Write(Image image, Stream output)
    {
        output.Write(Header(image.Width, image.Height));
        if (image.Format == PixelFormat.Rgb8) output.Write(image.Pixels);
        else output.Write(Pixels(image));
    }
}
