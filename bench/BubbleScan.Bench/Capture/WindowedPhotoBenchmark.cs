using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BubbleScan.App.Capture;
using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Rendering;
using BubbleScan.Desktop.Tests;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Bench.Capture;

/// <summary>
/// The main thread's share of one scan photo at 1080 x 1920 on the window's renderer, with the
/// 4,713-bubble shell and the room's camera image: three frames of which the first takes the photo as
/// the scan takes it (the fired ring and the whole guide sphere hidden) and by whose end the photo has
/// reached the file writer, next to three frames without a photo. The difference is the capture's
/// cost, the read-back's completion included. The frames draw no screen (its cost is the same with
/// and without a photo and would drown the difference in noise), but end as the window's frames end,
/// so read-backs waiting for the frame to be shown are queued then. The read-back is the window's (a
/// pixel-pack buffer, taken on a later frame) or, for comparison, the one photos had before (read at
/// once, waiting for the render). Needs a display (xvfb-run); the GL driver is printed at the start.
/// </summary>
[MedianColumn]
public class WindowedPhotoBenchmark
{
    const uint GlRenderer = 0x1F01;
    const int Frames = 3;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    [Params("pixel-pack buffer", "at once")]
    public string ReadBack { get; set; } = "";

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
        world.SetSingle<IGraphicsBackend>(ReadBack == "at once" ? new ReadAtOnce(window.Backend) : window.Backend);
        world.Renderer = new FrameShown(window.Backend);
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

    [Benchmark(Baseline = true, Description = "window: 3 frames without a photo")]
    public void FramesWithoutPhoto()
    {
        for (int i = 0; i < Frames; i++) bench.World.Step();
    }

    [Benchmark(Description = "window: 3 frames, the first taking the scan's 1080x1920 PNG photo")]
    public void FramesWithScanPhoto()
    {
        photos.hideGameObject = ring;
        photos.hideThisOneToo = sphere;
        photos.CaptureScreenshot("Guide Sphere Object1");
        for (int i = 0; i < Frames; i++) bench.World.Step();
        if (photos.PhotosOnTheirWay > 0) throw new InvalidOperationException("the photo had not reached the writer");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bench.Dispose();
        window.Dispose();
    }

    /// <summary>The end of a window frame without the screen: what the window's renderer does once the frame is shown.</summary>
    sealed class FrameShown(RaylibBackend backend) : IWorldRenderer
    {
        public void Render(World world) => backend.FrameDone();
    }
}
