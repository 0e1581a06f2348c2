/*
 * Draws small scenes with the shared window's backend into an off-screen target, reads the pixels
 * back and checks them. Scene puts the backend into the test world and gives the camera its
 * target, and Photo renders and copies that target into an image. The expected places come from
 * the same camera's WorldToScreen, whose coordinates index the image directly because both count
 * rows from the bottom.
 */
using System.Numerics;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Desktop.Tests;

/// <summary>The window backend renders a camera into a target and reads it back as an image.</summary>
[Collection(WindowCollection.Name)]
public class RenderTargetTests(SharedWindow shared)
{
    [WindowFact]
    public void ACameraRenderedIntoATarget_ReadsBackBottomRowFirst_WithXRightAndYUp()
    {
        var window = shared.Window;
        using var t = new TestWorld();
        var camera = Scene(t, window);
        Cube(t, new Vector3(0, 0.9f, 3), Color.Red);       // above the centre
        Cube(t, new Vector3(1.2f, -0.9f, 3), Color.Green); // right and below

        var image = Photo(t, camera);

        // Unlit colours come back exactly; row 0 is the bottom of the view.
        var red = camera.WorldToScreen(new Vector3(0, 0.9f, 3));
        var green = camera.WorldToScreen(new Vector3(1.2f, -0.9f, 3));
        // The target is 64 × 48, so its centre is (32, 24). Checking the projected points against
        // it first means a flip shared by the projection and the read-back cannot cancel out
        // unnoticed.
        Assert.True(red.Y > 24 && green.Y < 24 && green.X > 32);
        Assert.Equal((255, 0, 0), Pixel(image, red));
        Assert.Equal((0, 255, 0), Pixel(image, green));
        Assert.Equal((0, 0, 0), Pixel(image, new Vector3(4, 4, 0)));
    }

    [WindowFact]
    public void ATexture_ShowsItsBottomRowAtTheBottomOfAQuad()
    {
        var window = shared.Window;
        using var t = new TestWorld();
        var camera = Scene(t, window);
        // 2 × 2, bottom row first: red, green / blue, white.
        var texture = new Texture(new Image(2, 2, PixelFormat.Rgb8, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255])) { Filter = TextureFilter.Point };
        var quad = t.Create("quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Transform.LocalScale = new Vector3(1.6f);
        quad.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Quad; r.Material = new Material(Shader.Unlit) { MainTexture = texture }; });

        var image = Photo(t, camera);

        // At a scale of 1.6 a unit quad reaches 0.8 each way, so the points at ±0.4 fall in the
        // middle of the four texels, away from their borders.
        Assert.Equal((255, 0, 0), Pixel(image, camera.WorldToScreen(new Vector3(-0.4f, -0.4f, 2))));
        Assert.Equal((0, 255, 0), Pixel(image, camera.WorldToScreen(new Vector3(0.4f, -0.4f, 2))));
        Assert.Equal((0, 0, 255), Pixel(image, camera.WorldToScreen(new Vector3(-0.4f, 0.4f, 2))));
        Assert.Equal((255, 255, 255), Pixel(image, camera.WorldToScreen(new Vector3(0.4f, 0.4f, 2))));
    }

    [WindowFact]
    public void ManySmallSpheres_DrawnAsTracedQuads_LookLikeTheSphereMeshes()
    {
        var window = shared.Window;
        using var t = new TestWorld();
        // Bubbles as the phone sees them: 2 cm spheres, half a metre to a metre away, in a half-size phone view.
        var camera = Scene(t, window, 270, 480);
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        var material = new Material(Shader.Standard) { Color = new Color(0.2f, 0.8f, 1f) };
        // The fixed seed gives the same depths on each run.
        var random = new Random(7);
        for (int i = 0; i < 96; i++)
        {
            float depth = 0.45f + random.NextSingle() * 0.5f;
            var e = t.Create("bubble");
            // Eight columns by twelve rows, centred on the view axis. Multiplying by the depth
            // cancels the perspective division, so the grid stays regular on screen however deep a
            // sphere lies: the last column is at 3.5 × 0.07 = 0.245 of its depth.
            e.Transform.Position = new Vector3((i % 8 - 3.5f) * 0.07f * depth, (i / 8 - 5.5f) * 0.09f * depth, depth);
            e.Transform.LocalScale = new Vector3(0.04f);
            e.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Sphere; r.Material = material; });
        }

        // This setting belongs to the shared window and stays at InstancedMeshes after the test,
        // so a test that depends on it has to set it first.
        window.Backend.SphereDrawing = Rendering.SphereDrawing.Impostors;
        // The target is kept because the second photo renders into the same one, and releases it.
        var traced = Photo(t, camera, keep: true);
        window.Backend.SphereDrawing = Rendering.SphereDrawing.InstancedMeshes;
        var meshes = Photo(t, camera);

        int differing = 0, black = 0, pixels = traced.Width * traced.Height;
        for (int i = 0; i < pixels * 3; i += 3)
        {
            // The largest difference of the three channels counts, so a change in one colour alone
            // is enough: differences of 10, 5 and 60 give 60, which is over 48.
            int d = Math.Max(Math.Abs(traced.Pixels[i] - meshes.Pixels[i]), Math.Max(Math.Abs(traced.Pixels[i + 1] - meshes.Pixels[i + 1]), Math.Abs(traced.Pixels[i + 2] - meshes.Pixels[i + 2])));
            if (d > 48) differing++;
            // The background is mid grey and the spheres are bright, so a nearly black pixel
            // belongs to neither and points to a drawing error.
            if (traced.Pixels[i] + traced.Pixels[i + 1] + traced.Pixels[i + 2] < 40) black++;
        }
        // Outlines differ by a pixel where the mesh's facets cut the circle; nothing else may.
        Assert.True(differing < pixels / 25, $"{differing} of {pixels} pixels differ");
        Assert.Equal(0, black);
    }

    static Camera Scene(TestWorld t, DesktopWindow window, int width = 64, int height = 48)
    {
        t.World.SetSingle<IGraphicsBackend>(window.Backend);
        var camera = t.Create("Camera").Add<Camera>(c => { c.FieldOfView = 60; c.BackgroundColor = Color.Black; });
        camera.TargetTexture = new RenderTarget(width, height);
        return camera;
    }

    /// <summary>
    /// Order matters: the camera renders first, the target is made the active one for ReadPixels to
    /// read, and it stops being active before it is released.
    /// </summary>
    static Image Photo(TestWorld t, Camera camera, bool keep = false)
    {
        var target = camera.TargetTexture!;
        camera.Render();
        RenderTarget.SetActive(t.World, target);
        var image = new Image(target.Width, target.Height);
        image.ReadPixels(t.World, new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTarget.SetActive(t.World, null);
        if (!keep) target.Release();
        return image;
    }

    static void Cube(TestWorld t, Vector3 at, Color colour)
    {
        var e = t.Create("cube");
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(0.6f);
        // Unlit, so no shading alters the colour and the tests can compare exact bytes.
        e.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).Cube; r.Material = new Material(Shader.Unlit) { Color = colour }; });
    }

    static (int, int, int) Pixel(Image image, Vector3 screen)
    {
        var row = image.Row((int)screen.Y);
        // The cast comes before the multiplication, so the offset lands on the first byte of a
        // pixel: 48.6 becomes 48, then 144. The point must lie inside the image.
        int x = (int)screen.X * 3;
        return (row[x], row[x + 1], row[x + 2]);
    }
}
