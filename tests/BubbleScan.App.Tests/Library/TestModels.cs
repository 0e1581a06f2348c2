using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Tests.Library;

/// <summary>Small model files written by the tests.</summary>
public static class TestModels
{
    /// <summary>A unit cube: 8 positions, 6 quads, texture coordinates on every corner.</summary>
    public const string CubeObj = """
        # cube
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        v 0 0 1
        v 1 0 1
        v 1 1 1
        v 0 1 1
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        f 1/1 4/4 3/3 2/2
        f 5/1 6/2 7/3 8/4
        f 1/1 2/2 6/3 5/4
        f 4/1 8/2 7/3 3/4
        f 1/1 5/2 8/3 4/4
        f 2/1 3/2 7/3 6/4
        """;

    /// <summary>One triangle.</summary>
    public const string TriangleObj = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    /// <summary>An opaque RGB PNG of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        var image = new Image(width, height, PixelFormat.Rgb8);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 37);
        return PngEncoder.Encode(image);
    }
}
