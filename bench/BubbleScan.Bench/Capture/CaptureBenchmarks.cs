using System.Numerics;
using BenchmarkDotNet.Attributes;
using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;

namespace BubbleScan.Bench.Capture;

/// <summary>A headless world with the app's data folder in a temporary directory, and the capture templates.</summary>
internal sealed class CaptureBenchWorld : IDisposable
{
    public readonly World World = new(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
    readonly string folder = Directory.CreateTempSubdirectory("bubblescan-bench-").FullName;
    readonly AppServices services;

    public CaptureBenchWorld(int width, int height)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        var settings = AppSettings.From(Settings.FromValues([new(AppSettings.DataFolderKey, Path.Combine(folder, "data"))]));
        services = AppServices.Create(settings, World, keyDirectory: Path.Combine(folder, "keys")).Register(World);
    }

    /// <summary>A live guide sphere at a scale, its shell generator set to a density.</summary>
    public SphereCover GuideSphere(float scale, float quality)
    {
        var bubble = CaptureTemplates.Bubble(World, new Material(World, "Standard"));
        var sphere = World.Clone(CaptureTemplates.GuideSphere(World, bubble), new Vector3(0, 1, 0), Quaternion.Identity);
        sphere.Transform.LocalScale = new Vector3(scale);
        var cover = sphere.Get<SphereCover>()!;
        cover.qualityModifier = quality;
        return cover;
    }

    public void Dispose()
    {
        PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromMinutes(1));
        services.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[MemoryDiagnoser, MedianColumn]
public class ShellCoverBenchmark
{
    CaptureBenchWorld bench = null!;
    SphereCover cover = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new CaptureBenchWorld(540, 960);
        cover = bench.GuideSphere(2.5f, 2);
        cover.CoverThatSphere();
        if (cover.clonedObjectsList.Count != 4713) throw new InvalidOperationException($"{cover.clonedObjectsList.Count} bubbles");
    }

    // The frame carries out the last build's destroys, as the app's next frame would.
    [IterationSetup]
    public void Frame() => bench.World.Step();

    [Benchmark(Description = "CoverThatSphere, scale 2.5, density 2 (4,713 bubbles)")]
    public int Cover()
    {
        cover.CoverThatSphere();
        return cover.clonedObjectsList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>
/// The main thread's share of one photo at 1080 x 1920 with the 4,713-bubble shell in the scene:
/// a frame that takes a PNG photo next to the same frame without one.
/// </summary>
[MedianColumn]
public class PhotoMainThreadBenchmark
{
    CaptureBenchWorld bench = null!;
    TakePhotos photos = null!;
    Entity sphere = null!, ring = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new CaptureBenchWorld(1080, 1920);
        var cover = bench.GuideSphere(2.5f, 2);
        cover.CoverThatSphere();
        sphere = cover.Entity;
        ring = cover.clonedObjectsList[2000].Transform.Parent!.Parent!.Entity;
        var camera = bench.World.CreateEntity("Device Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 1.5f, -2.5f);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.Add<Camera>();
        photos = camera.Add<TakePhotos>(p => p.format = TakePhotos.Format.PNG);
        bench.World.Step();
    }

    // Each photo's worker finishes before the next measurement, so workers do not share the cores with it.
    [IterationCleanup]
    public void WaitForWrites() => PhotoFileWriter.Of(bench.World).WaitIdle(TimeSpan.FromMinutes(1));

    [Benchmark(Baseline = true, Description = "frame without a photo")]
    public void Frame() => bench.World.Step();

    [Benchmark(Description = "frame with a 1080x1920 PNG photo")]
    public void FrameWithPhoto()
    {
        photos.CaptureScreenshot("Guide Sphere Object1");
        bench.World.Step();
    }

    [Benchmark(Description = "the same as the scan takes it: fired ring and the whole guide sphere with its shell hidden")]
    public void FrameWithScanPhoto()
    {
        photos.hideGameObject = ring;
        photos.hideThisOneToo = sphere;
        photos.CaptureScreenshot("Guide Sphere Object1");
        bench.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}
