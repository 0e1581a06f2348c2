/*
 * Checks that reading a render target into an RGB image gives the same colours as the backend's
 * raw RGBA read. A noise texture is drawn into a 300 × 20 target, and the same rectangle is then
 * read both ways. The backend read names its target, while the image read takes the world's active
 * one.
 */
using System.Numerics;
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
    public void RgbRead_IsTheRgbaReadWithoutAlpha(int x, int y, int width, int height)
    {
        using var t = new TestWorld();
        var target = new RenderTarget(300, 20);
        var backend = SceneGraphics.Of(t.World).Backend;
        backend.Begin(target, Color.Red);
        // Noise filling the view, so neighbouring pixels differ.
        var noise = new byte[64 * 64 * 3];
        // The fixed seed gives the same noise on each run, so a failure repeats.
        new Random(5).NextBytes(noise);
        var texture = new Texture(new Image(64, 64, PixelFormat.Rgb8, noise)) { Filter = TextureFilter.Point };
        var list = new DrawList();
        // At depth 1 the view is 2 · tan(30°) ≈ 1.15 high and 15 times as wide, about 17.3, so a
        // 20 × 1.5 quad covers it.
        list.Add(BuiltinMeshes.CreateQuad(), new Material(Shader.Unlit) { MainTexture = texture }, Matrix4x4.CreateScale(20, 1.5f, 1) * Matrix4x4.CreateTranslation(0, 0, 1));
        backend.Draw(CameraView.FromPose(Vector3.Zero, Quaternion.Identity, 60, 0.1f, 100, 300, 20), list);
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
        }
        // The one-pixel case cannot hold many distinct bytes, so reads under 8 pixels skip this
        // check.
        Assert.True(width * height < 8 || rgba.Distinct().Count() > 8, "the read should not be flat");
    }
}
