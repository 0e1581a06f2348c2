namespace BubbleScan.Platform.Graphics;

/// <summary>One level of a texture as the GPU holds it: RGBA texels, red in the low byte, rows in memory order.</summary>
public sealed class TextureLevel(int width, int height, uint[] texels)
{
    public readonly int Width = width, Height = height;
    public readonly uint[] Texels = texels;
}

/// <summary>
/// A texture's levels: its image as RGBA texels and, for smooth filtering, the chain of half-size
/// levels down to 1 × 1. The window's renderer uploads this chain and the headless rasteriser
/// samples it, so distant patterned surfaces blur the same way in both.
/// </summary>
public static class TextureLevels
{
    public static List<TextureLevel> Of(Texture texture)
    {
        var chain = new List<TextureLevel> { Top(texture.Image) };
        while (texture.Filter != TextureFilter.Point && (chain[^1].Width > 1 || chain[^1].Height > 1)) chain.Add(Halved(chain[^1]));
        return chain;
    }

    static TextureLevel Top(Image image)
    {
        var texels = new uint[image.Width * image.Height];
        var pixels = image.Pixels;
        if (image.Format == PixelFormat.Rgba8) Buffer.BlockCopy(pixels, 0, texels, 0, texels.Length * 4);
        else
            for (int i = 0, o = 0; o < texels.Length; i += 3, o++)
                texels[o] = pixels[i] | (uint)pixels[i + 1] << 8 | (uint)pixels[i + 2] << 16 | 0xFF000000u;
        return new TextureLevel(image.Width, image.Height, texels);
    }

    // Each texel of the next level is the mean of the 2 × 2 it covers (a row or column of two at an odd edge).
    static TextureLevel Halved(TextureLevel level)
    {
        int width = level.Width, height = level.Height;
        var texels = level.Texels;
        int halfWidth = Math.Max(1, width / 2), halfHeight = Math.Max(1, height / 2);
        var half = new uint[halfWidth * halfHeight];
        for (int y = 0; y < halfHeight; y++)
        {
            int sy = Math.Min(y * 2, height - 1), sy1 = Math.Min(sy + 1, height - 1);
            for (int x = 0; x < halfWidth; x++)
            {
                int sx = Math.Min(x * 2, width - 1), sx1 = Math.Min(sx + 1, width - 1);
                half[y * halfWidth + x] = Average(texels[sy * width + sx], texels[sy * width + sx1], texels[sy1 * width + sx], texels[sy1 * width + sx1]);
            }
        }
        return new TextureLevel(halfWidth, halfHeight, half);
    }

    static uint Average(uint a, uint b, uint c, uint d)
    {
        // Red and blue, then green and alpha, summed two channels at a time in 16-bit lanes.
        const uint Low = 0x00FF00FF;
        uint lowSum = (a & Low) + (b & Low) + (c & Low) + (d & Low) + 0x00020002;
        uint highSum = (a >> 8 & Low) + (b >> 8 & Low) + (c >> 8 & Low) + (d >> 8 & Low) + 0x00020002;
        return (lowSum >> 2 & Low) | (highSum >> 2 & Low) << 8;
    }
}
