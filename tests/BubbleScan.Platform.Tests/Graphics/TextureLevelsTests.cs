/*
 * Checks the chain of ever smaller images made from a texture for sampling at a distance. A smooth
 * texture is halved by averaging down to one texel, while a point-filtered one keeps its image
 * alone. Texels are compared as packed 32-bit values built by Rgba.
 */
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Graphics;

public sealed class TextureLevelsTests
{
    /// <summary>
    /// Red goes in the lowest byte and alpha in the highest: Rgba(1, 2, 3, 4) is 0x04030201.
    /// </summary>
    static uint Rgba(uint r, uint g, uint b, uint a) => r | g << 8 | b << 16 | a << 24;

    [Fact]
    public void ASmoothTexture_HalvesDownToOneTexel_EachTheRoundedMeanOfTheTwoByTwoItCovers()
    {
        // 3 × 2, RGB: the odd column is left to the last level's clamp.
        byte[] pixels =
        [
            10, 0, 255,   20, 1, 255,   200, 7, 0,
            30, 2, 254,   41, 3, 253,   0, 9, 9,
        ];
        var levels = TextureLevels.Of(new Texture(new Image(3, 2, PixelFormat.Rgb8, pixels)));

        // Halving rounds down, so 3 × 2 goes straight to 1 × 1.
        Assert.Equal([(3, 2), (1, 1)], levels.Select(l => (l.Width, l.Height)));
        Assert.Equal(Rgba(10, 0, 255, 255), levels[0].Texels[0]);
        // Index 5 is row 1 · width 3 + column 2, the last pixel given. RGB input has no alpha, so
        // it is filled with 255.
        Assert.Equal(Rgba(0, 9, 9, 255), levels[0].Texels[5]);
        // (10 + 20 + 30 + 41 + 2) / 4 = 25, (0 + 1 + 2 + 3 + 2) / 4 = 2, (255 + 255 + 254 + 253 + 2) / 4 = 254.
        Assert.Equal(Rgba(25, 2, 254, 255), levels[1].Texels[0]);
    }

    [Fact]
    public void APointTexture_HasItsImageAlone_AlphaKept()
    {
        var image = new Image(2, 2, PixelFormat.Rgba8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        var levels = TextureLevels.Of(new Texture(image) { Filter = TextureFilter.Point });

        var level = Assert.Single(levels);
        // The alphas 4, 8, 12 and 16 must survive, unlike the RGB case where alpha is filled in.
        Assert.Equal([Rgba(1, 2, 3, 4), Rgba(5, 6, 7, 8), Rgba(9, 10, 11, 12), Rgba(13, 14, 15, 16)], level.Texels);
    }
}
