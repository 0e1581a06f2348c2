using System.Numerics;
using BenchmarkDotNet.Attributes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;

namespace BubbleScan.Bench.Graphics;

/// <summary>
/// A 540 x 960 photo without a window, as the capture takes one: the AR camera rendered into a
/// target (the room and its vase behind, a 143-bubble shell over it) and its pixels read back, which
/// is when the headless backend rasterises. Rendering alone is what every headless frame pays.
/// </summary>
[MedianColumn]
public class HeadlessPhotoBenchmark
{
    World world = null!;
    Camera camera = null!;
    RenderTarget target = null!;
    readonly Image photo = new(540, 960);

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        world.RegisterScene(1, w => ArRig.Build(w));
        world.LoadScene(1);
        world.Step();
        var platform = ArPlatform.Of(world);
        var vase = platform.Room.ScanObjectBase + new Vector3(0, 0.16f, 0);
        platform.Device.Teleport(DevicePose.LookingAt(vase + new Vector3(0.35f, 0.25f, -0.35f), vase));
        var material = new Material(Shader.Standard) { Color = new Color(0.1f, 0.75f, 0.95f) };
        var sphere = BuiltinMeshes.Of(world).LowPolySphere;
        // Bubbles on rings of a dome round the vase, about as many as the default shell has.
        for (int ring = 0; ring < 7; ring++)
        {
            float up = ring * MathF.PI / 14, radius = 0.45f * MathF.Cos(up);
            int count = Math.Max(1, (int)(36 * MathF.Cos(up)));
            for (int i = 0; i < count; i++)
            {
                float a = i * MathF.Tau / count;
                var bubble = world.CreateEntity("Bubble");
                bubble.Transform.Position = vase + new Vector3(radius * MathF.Cos(a), 0.45f * MathF.Sin(up), radius * MathF.Sin(a));
                bubble.Transform.LocalScale = new Vector3(0.03f);
                bubble.Add<Renderer>(r => { r.Mesh = sphere; r.Material = material; });
            }
        }
        for (int i = 0; i < 120; i++) world.Step();
        camera = Camera.Main(world) ?? throw new InvalidOperationException("no AR camera");
        target = new RenderTarget(540, 960);
        // A picture, not a blank: the vase and bubbles fill the middle with hundreds of colours.
        var colours = RenderAndRead().Pixels.Chunk(3).Select(p => p[0] << 16 | p[1] << 8 | p[2]).Distinct().Count();
        if (colours < 1000) throw new InvalidOperationException($"the photo has only {colours} colours");
    }

    [Benchmark(Baseline = true, Description = "render the AR camera into a 540x960 target (every headless frame)")]
    public void Render()
    {
        camera.TargetTexture = target;
        camera.Render();
        camera.TargetTexture = null;
    }

    [Benchmark(Description = "the same and read the photo back (rasterised)")]
    public Image RenderAndRead()
    {
        camera.TargetTexture = target;
        camera.Render();
        RenderTarget.SetActive(world, target);
        photo.ReadPixels(world, new Rect(0, 0, 540, 960), 0, 0);
        RenderTarget.SetActive(world, null);
        camera.TargetTexture = null;
        return photo;
    }
}
