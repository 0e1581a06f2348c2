/*
 * Checks the path from a scene to pixels: the order of drawing calls, reading targets back into
 * images, and texture versions that signal an upload. The order test swaps in a recording backend
 * and background, and the image tests render with the TestWorld's own backend. To read a photo, a
 * test renders the camera into its target, makes that target active and then calls ReadPixels on
 * an image.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Graphics;

public class RenderingTests
{
    /// <summary>
    /// A null target stands for the screen, so the log tells window draws from photo draws.
    /// </summary>
    sealed class RecordingBackground(List<string> calls) : ICameraBackground
    {
        public void Draw(IGraphicsBackend backend, CameraView view, RenderTarget? target) =>
            calls.Add($"background {(target == null ? "screen" : target.Name)}");
    }

    /// <summary>
    /// Shares its list with the background recorder, so the calls of both appear in the order they
    /// happened. Uploads and reads leave no entry, which keeps them out of the expected sequence.
    /// </summary>
    sealed class RecordingBackend(List<string> calls) : IGraphicsBackend
    {
        public void Begin(RenderTarget? target, Color clearColor) => calls.Add("begin");
        public void Draw(in CameraView view, DrawList list) => calls.Add($"draw {string.Join(",", list.Items.Select(i => i.Mesh.Name))}");
        public void ClearDepth() => calls.Add("clear depth");
        public void End() => calls.Add("end");
        public void Upload(Mesh mesh) { }
        public void Upload(Texture texture) { }
        public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba) { }
    }

    /// <summary>
    /// The camera keeps its default pose, and the ball sits 2 units along +z, straight ahead of it.
    /// </summary>
    static (Camera Camera, Entity Ball) Scene(TestWorld t)
    {
        var cam = t.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.Add<Camera>();
        var ball = t.Create("ball");
        ball.Transform.Position = new Vector3(0, 0, 2);
        ball.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Sphere; r.Material = new Material(Shader.Standard); });
        return (camera, ball);
    }

    [Fact]
    public void EveryCameraRender_DrawsTheBackgroundFirst_ThenTheActiveRenderers()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // Both recorders and the renderer are in place before the first tick, because the expected
        // log starts with that tick's frame.
        t.World.SetSingle<IGraphicsBackend>(new RecordingBackend(calls));
        t.World.SetSingle<ICameraBackground>(new RecordingBackground(calls));
        t.World.Renderer = new HeadlessWorldRenderer();
        var (camera, ball) = Scene(t);
        var hidden = t.Create("hidden");
        hidden.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Cube; r.Material = new Material(Shader.Standard); });
        // An inactive cube that was still drawn would show up as an extra name in the draw
        // entries.
        hidden.SetActive(false);

        t.Tick();
        // The tick above rendered to the screen, since no target was set. Setting one now sends
        // the explicit Render to "photo", which gives the second half of the log.
        camera.TargetTexture = new RenderTarget(64, 32) { Name = "photo" };
        camera.Render();

        Assert.Equal(new[]
        {
            "begin", "background screen", "clear depth", "draw Sphere", "end",
            "begin", "background photo", "clear depth", "draw Sphere", "end",
        }, calls);
        Assert.NotNull(ball);
    }

    [Fact]
    public void ReadPixels_GivesTheSameImageForTheSameScene_AndAnotherWhenAnObjectIsHidden()
    {
        using var t = new TestWorld();
        var (camera, ball) = Scene(t);
        var target = new RenderTarget(48, 40);
        camera.TargetTexture = target;

        // Captures target and camera, so each call photographs the scene as it stands. The active
        // target is set after rendering and cleared after reading, so none carries over into the
        // next photo.
        Image Photo()
        {
            camera.Render();
            RenderTarget.SetActive(t.World, target);
            var image = new Image(48, 40);
            image.ReadPixels(t.World, new Rect(0, 0, 48, 40), 0, 0);
            RenderTarget.SetActive(t.World, null);
            return image;
        }

        var first = Photo();
        var again = Photo();
        ball.SetActive(false);
        var without = Photo();

        Assert.Equal(first.Pixels, again.Pixels);
        Assert.NotEqual(first.Pixels, without.Pixels);
        // Guards the comparisons above: two blank images would also be equal.
        Assert.True(first.Pixels.Distinct().Count() > 16, "the image should not be flat");

        // Left out of one camera's draw list instead: the rest of the scene is drawn as with the ball switched off.
        var box = t.Create("box");
        box.Transform.Position = new Vector3(0.6f, 0, 2.5f);
        box.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Cube; r.Material = new Material(Shader.Standard); });
        // Taken while the ball is still inactive, so it is the reference for the photo in which
        // the ball is active but hidden from this camera.
        var boxAlone = Photo();
        ball.SetActive(true);
        camera.Hidden.Add(ball);
        // Shows that the box is visible at all; otherwise the next comparison could pass without
        // it being drawn.
        Assert.NotEqual(without.Pixels, boxAlone.Pixels);
        Assert.Equal(boxAlone.Pixels, Photo().Pixels);
    }


    [Fact]
    public void ReadPixels_PlacesTheRectangleAtTheDestination_AndClipsAtTheEdges()
    {
        using var t = new TestWorld();
        var (camera, _) = Scene(t);
        var target = new RenderTarget(8, 8);
        camera.TargetTexture = target;
        camera.Render();
        RenderTarget.SetActive(t.World, target);
        // The reference is RGBA, with 4 bytes per pixel, while the partial image has 3, so the
        // slices below step by different sizes.
        var full = new Image(8, 8, PixelFormat.Rgba8);
        full.ReadPixels(t.World, new Rect(0, 0, 8, 8), 0, 0);

        var part = new Image(4, 4);
        // Marks the image with a known value, so pixels outside the copied block can be seen to
        // stay untouched.
        part.Pixels.AsSpan().Fill(7);
        part.Apply();
        int version = part.Version;
        // Source (6, 5) and beyond: only 2 × 3 pixels exist there; they land at (1, 0).
        part.ReadPixels(t.World, new Rect(6, 5, 4, 4), 1, 0);

        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var got = part.Row(y).Slice(x * 3, 3).ToArray();
                // Source columns 6 and 7 land at x = 1 and 2, and source rows 5 to 7 at y = 0 to
                // 2. At x = 2, y = 1 the source is column 6 + 2 - 1 = 7, row 5 + 1 = 6.
                bool copied = x >= 1 && x < 3 && y < 3;
                var expected = copied ? full.Row(5 + y).Slice((6 + x - 1) * 4, 3).ToArray() : new byte[] { 7, 7, 7 };
                Assert.Equal(expected, got);
            }
        Assert.Equal(version, part.Version); // reading is not applying
    }

    [Fact]
    public void ATexture_NeedsUploadAgainAfterApplyOrAnotherImage()
    {
        var texture = new Texture(4, 4);
        // Add returns false for a value already in the set, so each step must give a version
        // unlike all the earlier ones, not just the last.
        var versions = new HashSet<long> { texture.Version };
        texture.Image.Pixels[0] = 1;
        texture.Apply();
        Assert.True(versions.Add(texture.Version));
        texture.Image.Reinitialize(8, 8, PixelFormat.Rgb8);
        Assert.True(versions.Add(texture.Version));
        // The replacement image brings its own state, yet the texture's version must not repeat
        // one already seen, or a cached upload would look current.
        texture.SetImage(new Image(2, 2));
        Assert.True(versions.Add(texture.Version));
        Assert.Equal(2, texture.Width);
    }
}
