using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.TestSupport;
using Raylib = Raylib_cs.Raylib;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The 3D view goes straight into the window's frame unless a blur reads it: the window must then
/// show what the view composed from the scene texture shows, translucent objects and all.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowFrameTests(SharedWindow shared)
{
    [WindowFact]
    public void AViewDrawnIntoTheWindow_ShowsWhatTheComposedViewShows()
    {
        var window = shared.Window;
        using var t = new TestWorld();
        t.World.Screen.Width = Raylib.GetRenderWidth();
        t.World.Screen.Height = Raylib.GetRenderHeight();
        t.World.SetSingle<IGraphicsBackend>(window.Backend);
        t.World.Renderer = window.Renderer;
        var eye = t.Create("Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Add<Camera>(c => { c.FieldOfView = 60; c.BackgroundColor = new Color(0.2f, 0.3f, 0.4f); });
        Thing(t, "box", BuiltinMeshes.Of(t.World).Cube, new Vector3(-0.3f, 0, 3), new Color(0.9f, 0.5f, 0.2f));
        // Over the box and the background alike: its alpha is what the two routes must agree on.
        Thing(t, "glass", BuiltinMeshes.Of(t.World).Sphere, new Vector3(0.2f, 0, 2.5f), new Color(0.8f, 0.9f, 1f, 0.4f));

        try
        {
            var composed = Shot(t, window.Renderer, throughTexture: true);
            Assert.False(window.Backend.ScreenIsWindow);
            var direct = Shot(t, window.Renderer, throughTexture: false);
            Assert.True(window.Backend.ScreenIsWindow);

            Assert.Equal((composed.Width, composed.Height), (direct.Width, direct.Height));
            int largest = 0;
            for (int y = 0; y < composed.Height; y++)
            {
                var a = composed.Row(y);
                var b = direct.Row(y);
                for (int i = 0; i < a.Length; i++) largest = Math.Max(largest, Math.Abs(a[i] - b[i]));
            }
            // Rounding apart (one step of 255), the same picture.
            Assert.InRange(largest, 0, 1);
            // And a picture at all: the background, the box and the glass over both.
            Assert.True(Colours(direct) >= 4, "the view shows fewer things than were placed");
        }
        finally { window.Renderer.SceneThroughTexture = false; }
    }

    static void Thing(TestWorld t, string name, Mesh mesh, Vector3 at, Color colour)
    {
        var e = t.Create(name);
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(0.8f);
        e.Add<Renderer>(r => { r.Mesh = mesh; r.Material = new Material(Shader.Standard) { Color = colour }; });
    }

    static Image Shot(TestWorld t, Rendering.DesktopWorldRenderer renderer, bool throughTexture)
    {
        renderer.SceneThroughTexture = throughTexture;
        var path = Path.Combine(t.DataFolder, $"frame-{throughTexture}.png");
        renderer.RequestScreenshot(path);
        t.World.Step();
        Assert.True(renderer.ScreenshotSaved);
        return PngDecoder.Decode(File.ReadAllBytes(path));
    }

    static int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
        {
            var row = image.Row(y);
            for (int i = 0; i + 2 < row.Length; i += 4 * image.BytesPerPixel)
                seen.Add((row[i] / 16 << 8) | (row[i + 1] / 16 << 4) | row[i + 2] / 16);
        }
        return seen.Count;
    }
}
