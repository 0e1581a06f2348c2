using System.Numerics;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Desktop.Tests;

/// <summary>The window backend renders a camera into a target and reads it back as an image.</summary>
public class RenderTargetTests
{
    [WindowFact]
    public void ACameraRenderedIntoATarget_ReadsBackBottomRowFirst_WithXRightAndYUp()
    {
        using var window = DesktopWindow.TryOpen(160, 120, uncapped: true, out var problem);
        Assert.True(window != null, problem);
        using var t = new TestWorld();
        t.World.SetSingle<IGraphicsBackend>(window.Backend);
        var meshes = BuiltinMeshes.Of(t.World);
        var camera = t.Create("Camera").Add<Camera>(c => { c.FieldOfView = 60; c.BackgroundColor = Color.Black; });
        Cube(t, meshes, new Vector3(0, 0.9f, 3), Color.Red);     // above the centre
        Cube(t, meshes, new Vector3(1.2f, -0.9f, 3), Color.Green); // right and below
        var target = new RenderTarget(64, 48);
        camera.TargetTexture = target;

        camera.Render();
        RenderTarget.SetActive(t.World, target);
        var image = new Image(64, 48);
        image.ReadPixels(t.World, new Rect(0, 0, 64, 48), 0, 0);
        RenderTarget.SetActive(t.World, null);
        target.Release();

        // Unlit colours come back exactly; row 0 is the bottom of the view.
        var red = camera.WorldToScreen(new Vector3(0, 0.9f, 3));
        var green = camera.WorldToScreen(new Vector3(1.2f, -0.9f, 3));
        Assert.Equal((255, 0, 0), Pixel(image, red));
        Assert.Equal((0, 255, 0), Pixel(image, green));
        Assert.Equal((0, 0, 0), Pixel(image, new Vector3(4, 4, 0)));
        Assert.True(red.Y > 24 && green.Y < 24 && green.X > 32);
    }

    static void Cube(TestWorld t, BuiltinMeshes meshes, Vector3 at, Color colour)
    {
        var e = t.Create("cube");
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(0.6f);
        e.Add<Renderer>(r => { r.Mesh = meshes.Cube; r.Material = new Material(Shader.Unlit) { Color = colour }; });
    }

    static (int, int, int) Pixel(Image image, Vector3 screen)
    {
        var row = image.Row((int)screen.Y);
        int x = (int)screen.X * 3;
        return (row[x], row[x + 1], row[x + 2]);
    }
}
