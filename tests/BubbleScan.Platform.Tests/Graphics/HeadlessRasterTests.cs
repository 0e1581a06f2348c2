using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Graphics;

/// <summary>The headless backend works photos out as the window draws them.</summary>
public class HeadlessRasterTests
{
    const int Width = 40, Height = 30;
    static readonly Mesh Quad = BuiltinMeshes.CreateQuad(); // unit square in x and y, facing −z

    static CameraView View(Vector3? at = null, Quaternion? rotation = null) =>
        CameraView.FromPose(at ?? Vector3.Zero, rotation ?? Quaternion.Identity, 60, 0.1f, 100, Width, Height);

    static Material Unlit(Color c, Texture? texture = null) => new(Shader.Unlit) { Color = c, MainTexture = texture };

    static Matrix4x4 Place(Vector3 scale, Vector3 at) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);

    /// <summary>Draws the lists (null meaning a depth clear) and reads the whole image, RGBA, bottom row first.</summary>
    static byte[] Render(Color clear, CameraView view, params DrawList?[] steps)
    {
        var backend = new HeadlessBackend();
        var target = new RenderTarget(view.Width, view.Height);
        backend.Begin(target, clear);
        foreach (var step in steps)
            if (step == null) backend.ClearDepth();
            else backend.Draw(view, step);
        backend.End();
        var rgba = new byte[view.Width * view.Height * 4];
        backend.ReadPixels(target, 0, 0, view.Width, view.Height, rgba);
        return rgba;
    }

    static DrawList List(params (Mesh Mesh, Material Material, Matrix4x4 World)[] items)
    {
        var list = new DrawList();
        foreach (var (mesh, material, world) in items) list.Add(mesh, material, world);
        return list;
    }

    // Column from the left, row from the top, as a viewer shows the image.
    static (byte R, byte G, byte B, byte A) At(byte[] rgba, int column, int rowFromTop, int width = Width, int height = Height)
    {
        int i = ((height - 1 - rowFromTop) * width + column) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void Pixels_AreCoveredWhereTheirCentresFallInsideThePinholeProjection_RowsBottomFirst()
    {
        // A rectangle up and to the right of the view's centre, 2 m ahead, its edges a quarter pixel
        // or so off the pixel centres (u, v from the top-left corner): u = cx + f·x/z, v = cy − f·y/z
        // with f = (height / 2) / tan(30°).
        float left = 22.25f, right = 29.3f, top = 6.3f, bottom = 12.2f;
        float f = Height / 2f / MathF.Tan(MathF.PI / 6), cx = Width / 2f, cy = Height / 2f, z = 2f;
        var min = new Vector3((left - cx) * z / f, (cy - bottom) * z / f, z);
        var max = new Vector3((right - cx) * z / f, (cy - top) * z / f, z);
        var rgba = Render(Color.Black, View(), List((Quad, Unlit(Color.White), Place(max - min + Vector3.UnitZ, (min + max) / 2))));

        int covered = 0;
        for (int row = 0; row < Height; row++)
            for (int column = 0; column < Width; column++)
            {
                float u = column + 0.5f, v = row + 0.5f;
                bool inside = u > left && u < right && v > top && v < bottom;
                Assert.True((inside ? 255 : 0) == At(rgba, column, row).R, $"pixel ({column}, {row}) from the top left");
                if (inside) covered++;
            }
        Assert.Equal(7 * 6, covered);
    }

    [Fact]
    public void TheNearerSurfaceHides_WhateverTheOrder_AndADepthClearLetsLaterDrawsOver()
    {
        var near = (Quad, Unlit(Color.Red), Place(new Vector3(0.4f), new Vector3(0, 0, 2)));
        var far = (Quad, Unlit(Color.Green), Place(new Vector3(10f), new Vector3(0, 0, 4)));
        var farBlue = (Quad, Unlit(Color.Blue), Place(new Vector3(10f), new Vector3(0, 0, 5)));

        var rgba = Render(Color.Black, View(), List(near, far));
        Assert.Equal((255, 0, 0, 255), At(rgba, Width / 2, Height / 2));
        Assert.Equal((0, 255, 0, 255), At(rgba, 2, 2));

        rgba = Render(Color.Black, View(), List(near), null, List(farBlue));
        Assert.Equal((0, 0, 255, 255), At(rgba, Width / 2, Height / 2));
    }

    [Fact]
    public void AFloorReachingBehindTheEye_IsCutAtTheNearPlane_AndFillsTheLowerView()
    {
        // 40 m of floor 1 m below the eye, half of it behind: without clipping it would fold over the sky.
        var floor = (BuiltinMeshes.CreatePlane(40f), Unlit(Color.White), Matrix4x4.CreateTranslation(0, -1, 0));
        var rgba = Render(Color.Black, View(), List(floor));
        for (int row = 0; row < Height; row++)
            for (int column = 0; column < Width; column++)
            {
                var r = At(rgba, column, row).R;
                if (row < Height / 2) Assert.True(r == 0, $"sky at ({column}, {row})");
                else if (row >= Height * 0.6f) Assert.True(r == 255, $"floor at ({column}, {row})");
            }
    }

    [Fact]
    public void Textures_FollowTheSurfaceInPerspective_NotTheScreen()
    {
        // Left half red, right half green (point sampled), on a quad turned 60° away: its near
        // edge is on the left. The colour change lies where the quad's middle projects, well left of
        // the middle of its image.
        var texture = new Texture(new Image(2, 1, PixelFormat.Rgb8, [255, 0, 0, 0, 255, 0])) { Filter = TextureFilter.Point };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(0, 0, 2);
        var rgba = Render(Color.Black, View(), List((Quad, Unlit(Color.White, texture), world)));

        float f = Height / 2f / MathF.Tan(MathF.PI / 6);
        float Project(float localX)
        {
            var p = Vector3.Transform(new Vector3(localX, 0, 0), world);
            return Width / 2f + f * p.X / p.Z;
        }
        float leftEdge = Project(-0.5f), middle = Project(0), rightEdge = Project(0.5f);
        Assert.True(middle < (leftEdge + rightEdge) / 2 - 2, "the test needs a strong perspective");
        int row = Height / 2;
        for (int column = (int)MathF.Ceiling(leftEdge); column < rightEdge - 1; column++)
        {
            float u = column + 0.5f;
            if (MathF.Abs(u - middle) < 0.6f) continue;
            var expected = u < middle ? (255, 0, 0, 255) : (0, 255, 0, 255);
            Assert.True(expected == At(rgba, column, row), $"column {column}, middle at {middle}");
        }
    }

    [Fact]
    public void AFineCheckerFarAway_IsSampledFromItsSmallerLevels_AsAnEvenGrey()
    {
        // 64 × 64 texels alternating black and white, seen 8 pixels wide: without the smaller levels
        // every pixel would be black or white.
        var pixels = new byte[64 * 64 * 3];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if ((x + y) % 2 == 0) pixels.AsSpan((y * 64 + x) * 3, 3).Fill(255);
        var texture = new Texture(new Image(64, 64, PixelFormat.Rgb8, pixels));
        var rgba = Render(Color.Black, View(), List((Quad, Unlit(Color.White, texture), Place(new Vector3(0.5f), new Vector3(0, 0, 1.6f)))));
        for (int row = Height / 2 - 2; row <= Height / 2 + 2; row++)
            for (int column = Width / 2 - 2; column <= Width / 2 + 2; column++)
                Assert.InRange(At(rgba, column, row).R, 118, 137);
    }

    [Fact]
    public void LitSurfaces_TakeAmbientDiffuseAndHighlight_AndTransparentOnesBlendOverWhatIsBehind()
    {
        // Facing the eye and the light head-on: no rim, full diffuse, full highlight.
        var lighting = new Lighting(Vector3.UnitZ, Color.White, 0.5f, new Color(0.2f, 0.2f, 0.2f));
        var lit = List((Quad, new Material(Shader.Standard) { Color = new Color(0.5f, 0.5f, 0.5f) }, Place(new Vector3(1), new Vector3(0, 0, 2))));
        lit.Lighting = lighting;
        var rgba = Render(Color.Black, View(), lit);
        // 0.5 · (0.2 + 0.5) + 0.5 · 0.28 = 0.49.
        Assert.Equal((125, 125, 125, 255), At(rgba, Width / 2, Height / 2));

        var glass = List((Quad, Unlit(new Color(1, 0, 0, 0.5f)), Place(new Vector3(1), new Vector3(0, 0, 2))));
        rgba = Render(Color.Blue, View(), glass);
        // The block holds the quad's diagonal: a pixel its two triangles both drew, or neither, would show.
        for (int row = Height / 2 - 2; row <= Height / 2 + 2; row++)
            for (int column = Width / 2 - 2; column <= Width / 2 + 2; column++)
                Assert.Equal((128, 0, 128, 191), At(rgba, column, row));
        Assert.Equal((0, 0, 255, 255), At(rgba, 1, 1));
    }
}
