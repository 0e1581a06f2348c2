using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Graphics;

public class PixelReadTests
{
    // The fast paths handle four pixels at a time: odd widths and offsets exercise their tails.
    [Theory]
    [InlineData(0, 0, 8, 2)]
    [InlineData(3, 5, 7, 3)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(250, 9, 37, 4)]
    public void Rgb_read_is_the_rgba_read_without_alpha_and_follows_the_headless_gradient(int x, int y, int width, int height)
    {
        using var t = new TestWorld();
        var target = new RenderTarget(300, 20);
        var backend = SceneGraphics.Of(t.World).Backend;
        backend.Begin(target, Color.Red);
        backend.End();
        var rgba = new byte[width * height * 4];
        backend.ReadPixels(target, x, y, width, height, rgba);

        RenderTarget.SetActive(t.World, target);
        var rgb = new Image(width, height);
        rgb.ReadPixels(t.World, new Rect(x, y, width, height), 0, 0);

        for (int p = 0; p < width * height; p++)
        {
            Assert.Equal(rgba.AsSpan(p * 4, 3).ToArray(), rgb.Pixels.AsSpan(p * 3, 3).ToArray());
            Assert.Equal(255, rgba[p * 4 + 3]);
            int px = x + p % width, py = y + p / width;
            // Red climbs with x, green with y, blue with their half sum, all from one tint.
            Assert.Equal((byte)(rgba[0] + px - x), rgba[p * 4]);
            Assert.Equal((byte)(rgba[1] + py - y), rgba[p * 4 + 1]);
            Assert.Equal((byte)(rgba[2] + ((px + py) >> 1) - ((x + y) >> 1)), rgba[p * 4 + 2]);
        }
    }
}
