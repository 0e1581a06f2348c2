using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// A big mesh (32-bit indices) and a mipmapped texture brought to the GPU over several calls, by the
/// upload context or a piece a call, draw exactly as the same ones uploaded at once, and so after
/// their first drawing has been rehearsed.
/// </summary>
[Collection(WindowCollection.Name)]
public class SteppedUploadTests(SharedWindow shared)
{
    const int Size = 96;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMeshAndTextureUploadedInSteps_DrawAsWhenUploadedAtOnce(bool elsewhere)
    {
        var backend = shared.Window.Backend;
        Assert.True(backend.UploadElsewhere, "no upload context was made for the window");
        var stepped = Model();
        var whole = Model();
        var oldBudget = backend.UploadStepBytes;
        backend.UploadStepBytes = 16 << 10;
        backend.UploadElsewhere = elsewhere;
        int calls = 0;
        try
        {
            // One call a frame in the app; the pieces are made on workers meanwhile.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(backend.UploadInSteps(stepped.Mesh) & backend.UploadInSteps(stepped.Texture)))
            {
                calls++;
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the uploads never finished");
                Thread.Sleep(1);
            }
        }
        finally
        {
            backend.UploadStepBytes = oldBudget;
            backend.UploadElsewhere = true;
        }
        // 3 MB of vertices and 1.4 MB of texture levels in 16 KB pieces, or made elsewhere while the calls return at once.
        Assert.True(elsewhere ? calls >= 1 : calls > 100, $"uploaded in only {calls + 1} calls");
        // The rehearsal draws into a target of its own and leaves the GL as it found it.
        int rehearsals = 1;
        while (!backend.Rehearse(stepped.Mesh, stepped.Material)) Assert.True(++rehearsals < 100, "the rehearsal never finished");

        var view = ViewFrom(1.2f);
        var near = Photo(backend, view, stepped);
        AssertAlike(Photo(backend, view, whole), near);
        // The 1 m sheet seen from 1.2 m under a 60° view fills about 52 % of the picture: all its triangles are drawn.
        double covered = Enumerable.Range(0, Size * Size).Count(p => near[p * 4] + near[p * 4 + 1] + near[p * 4 + 2] > 30) / (double)(Size * Size);
        Assert.InRange(covered, 0.47, 0.58);
        // Far enough that the texture is minified several times: the small levels are drawn too.
        var far = ViewFrom(9);
        AssertAlike(Photo(backend, far, whole), Photo(backend, far, stepped));
    }

    [WindowFact]
    public void ATextureUploadedBeforeUse_DrawsExactlyAsOneUploadedAtOnce()
    {
        var backend = shared.Window.Backend;
        var ahead = Model();
        var whole = Model();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int calls = 1;
        for (; !backend.UploadBeforeUse(ahead.Texture); calls++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the upload never finished");
            Thread.Sleep(1);
        }
        Assert.True(calls > 1, "the texture went up within the call");
        // The same calls on the other context: the same texels in every level, near and far.
        foreach (var distance in new[] { 1.2f, 9f })
            Assert.Equal(Photo(backend, ViewFrom(distance), whole), Photo(backend, ViewFrom(distance), ahead));
    }

    // The GPU's own mipmaps round a little differently from the ones made on the CPU: off by a few
    // levels of 255 at most, where a lost row, level or index shows as a large difference.
    static void AssertAlike(byte[] expected, byte[] actual)
    {
        var differences = expected.Zip(actual, (e, a) => Math.Abs(e - a)).ToArray();
        Assert.True(differences.Max() <= 4 && differences.Average() <= 1, $"largest difference {differences.Max()}, mean {differences.Average():F2}");
    }

    static CameraView ViewFrom(float distance)
    {
        var pose = DevicePose.LookingAt(new Vector3(0, 0, distance), Vector3.Zero);
        return CameraView.FromPose(pose.Position, pose.Rotation, 60, 0.05f, 20, Size, Size);
    }

    sealed record TexturedModel(Mesh Mesh, Texture Texture, Material Material);

    // A 300 × 300 vertex sheet (more than 16-bit indices reach) under a noisy 512 × 512 texture.
    static TexturedModel Model()
    {
        const int n = 300;
        var positions = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                positions[y * n + x] = new Vector3(x / (n - 1f) - 0.5f, y / (n - 1f) - 0.5f, 0.05f * MathF.Sin(x * 0.1f));
                uvs[y * n + x] = new Vector2(x / (n - 1f), y / (n - 1f));
            }
        var triangles = new List<int>();
        for (int y = 0; y + 1 < n; y++)
            for (int x = 0; x + 1 < n; x++)
            {
                int a = y * n + x;
                triangles.AddRange([a, a + 1, a + n + 1, a, a + n + 1, a + n]);
            }
        var mesh = new Mesh { Positions = positions, TexCoords = uvs, Normals = Enumerable.Repeat(Vector3.UnitZ, n * n).ToArray(), Triangles = [.. triangles] };
        var pixels = new byte[512 * 512 * 3];
        new Random(3).NextBytes(pixels);
        var texture = new Texture(new Image(512, 512, PixelFormat.Rgb8, pixels));
        return new TexturedModel(mesh, texture, new Material(Shader.Unlit) { Color = Color.White, MainTexture = texture });
    }

    static byte[] Photo(IGraphicsBackend backend, CameraView view, TexturedModel model)
    {
        var target = new RenderTarget(Size, Size);
        try
        {
            var list = new DrawList();
            list.Add(model.Mesh, model.Material, Matrix4x4.Identity);
            backend.Begin(target, Color.Black);
            try { backend.Draw(view, list); }
            finally { backend.End(); }
            var rgba = new byte[Size * Size * 4];
            backend.ReadPixels(target, 0, 0, Size, Size, rgba);
            return rgba;
        }
        finally { target.Release(); }
    }
}
