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
        using var window = Open();
        using var t = new TestWorld();
        var camera = Scene(t, window);
        Cube(t, new Vector3(0, 0.9f, 3), Color.Red);       // above the centre
        Cube(t, new Vector3(1.2f, -0.9f, 3), Color.Green); // right and below

        var image = Photo(t, camera);

        // Unlit colours come back exactly; row 0 is the bottom of the view.
        var red = camera.WorldToScreen(new Vector3(0, 0.9f, 3));
        var green = camera.WorldToScreen(new Vector3(1.2f, -0.9f, 3));
        Assert.True(red.Y > 24 && green.Y < 24 && green.X > 32);
        Assert.Equal((255, 0, 0), Pixel(image, red));
        Assert.Equal((0, 255, 0), Pixel(image, green));
        Assert.Equal((0, 0, 0), Pixel(image, new Vector3(4, 4, 0)));
    }

    [WindowFact]
    public void ATexture_ShowsItsBottomRowAtTheBottomOfAQuad()
    {
        using var window = Open();
        using var t = new TestWorld();
        var camera = Scene(t, window);
        // 2 × 2, bottom row first: red, green / blue, white.
        var texture = new Texture(new Image(2, 2, PixelFormat.Rgb8, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255])) { Filter = TextureFilter.Point };
        var quad = t.Create("quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Transform.LocalScale = new Vector3(1.6f);
        quad.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Quad; r.Material = new Material(Shader.Unlit) { MainTexture = texture }; });

        var image = Photo(t, camera);

        Assert.Equal((255, 0, 0), Pixel(image, camera.WorldToScreen(new Vector3(-0.4f, -0.4f, 2))));
        Assert.Equal((0, 255, 0), Pixel(image, camera.WorldToScreen(new Vector3(0.4f, -0.4f, 2))));
        Assert.Equal((0, 0, 255), Pixel(image, camera.WorldToScreen(new Vector3(-0.4f, 0.4f, 2))));
        Assert.Equal((255, 255, 255), Pixel(image, camera.WorldToScreen(new Vector3(0.4f, 0.4f, 2))));
    }

    static DesktopWindow Open()
    {
        var window = DesktopWindow.TryOpen(160, 120, uncapped: true, out var problem);
        Assert.True(window != null, problem);
        return window;
    }

    static Camera Scene(TestWorld t, DesktopWindow window)
    {
        t.World.SetSingle<IGraphicsBackend>(window.Backend);
        var camera = t.Create("Camera").Add<Camera>(c => { c.FieldOfView = 60; c.BackgroundColor = Color.Black; });
        camera.TargetTexture = new RenderTarget(64, 48);
        return camera;
    }

    static Image Photo(TestWorld t, Camera camera)
    {
        var target = camera.TargetTexture!;
        camera.Render();
        RenderTarget.SetActive(t.World, target);
        var image = new Image(target.Width, target.Height);
        image.ReadPixels(t.World, new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTarget.SetActive(t.World, null);
        target.Release();
        return image;
    }

    static void Cube(TestWorld t, Vector3 at, Color colour)
    {
        var e = t.Create("cube");
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(0.6f);
        e.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Cube; r.Material = new Material(Shader.Unlit) { Color = colour }; });
    }

    static (int, int, int) Pixel(Image image, Vector3 screen)
    {
        var row = image.Row((int)screen.Y);
        int x = (int)screen.X * 3;
        return (row[x], row[x + 1], row[x + 2]);
    }
}
