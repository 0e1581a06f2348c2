using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BubbleScan.App.Capture;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Bench.Capture;

/// <summary>
/// The main thread's share of one scan photo at 1080 x 1920 on the window's renderer, with the
/// 4,713-bubble shell and the room's camera image: a frame that takes the photo as the scan takes it
/// (the fired ring and the whole guide sphere hidden) next to the same frame without one. Needs a
/// display (xvfb-run); the GL driver is printed at the start.
/// </summary>
[MedianColumn]
public class WindowedPhotoBenchmark
{
    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    DesktopWindow window = null!;
    CaptureBenchWorld bench = null!;
    TakePhotos photos = null!;
    Entity sphere = null!, ring = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.TryOpen(540, 960, uncapped: true, out var problem) ?? throw new InvalidOperationException(problem);
        Console.WriteLine("// GL renderer: " + Marshal.PtrToStringAnsi(GlGetString(GlRenderer)));
        bench = new CaptureBenchWorld(1080, 1920);
        var world = bench.World;
        world.SetSingle<IGraphicsBackend>(window.Backend);
        var cover = bench.GuideSphere(2.5f, 2);
        cover.CoverThatSphere();
        sphere = cover.Entity;
        ring = cover.clonedObjectsList[2000].Transform.Parent!.Parent!.Entity;
        ArRig.BackgroundOf(world);
        var pose = ArPlatform.Of(world).Device.Pose;
        var camera = world.CreateEntity("Device Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        camera.Add<Camera>(c => c.NearClipPlane = ArRig.CameraNearClip);
        camera.Add<ArCameraBackground>();
        photos = camera.Add<TakePhotos>(p => p.format = TakePhotos.Format.PNG);
        world.Step();
    }

    // Each photo's worker finishes before the next measurement, so workers do not share the cores with it.
    [IterationCleanup]
    public void WaitForWrites() => PhotoFileWriter.Of(bench.World).WaitIdle(TimeSpan.FromMinutes(1));

    [Benchmark(Baseline = true, Description = "window: frame without a photo")]
    public void Frame() => bench.World.Step();

    [Benchmark(Description = "window: frame with the scan's 1080x1920 PNG photo")]
    public void FrameWithScanPhoto() => FrameWithPhoto(ring, sphere);

    [Benchmark(Description = "window: the same photo hiding nothing (bubbles drawn)")]
    public void FrameWithPhotoHidingNothing() => FrameWithPhoto(null, null);

    [Benchmark(Description = "hiding and showing the guide sphere with its shell, alone")]
    public void ToggleShell()
    {
        sphere.SetActive(false);
        sphere.SetActive(true);
    }

    void FrameWithPhoto(Entity? firedRing, Entity? guideSphere)
    {
        photos.hideGameObject = firedRing;
        photos.hideThisOneToo = guideSphere;
        photos.CaptureScreenshot("Guide Sphere Object1");
        bench.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bench.Dispose();
        window.Dispose();
    }
}
