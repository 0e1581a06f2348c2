using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>
/// A real photo of the simulated room as a scan takes it: the AR camera looking at the vase on the
/// table from a capture pose, rasterised without a window by the headless renderer (as a headless
/// road's photos are), at the phone's full 1080×1920.
/// </summary>
internal static class RoomPhoto
{
    public static Image Render(int width = 1080, int height = 1920)
    {
        var world = new World(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
        world.Screen.Width = width;
        world.Screen.Height = height;
        world.RegisterScene(1, w => ArRig.Build(w));
        world.LoadScene(1);
        world.Step();
        var platform = ArPlatform.Of(world);
        var vase = platform.Room.ScanObjectBase + new Vector3(0, 0.16f, 0);
        platform.Device.Teleport(DevicePose.LookingAt(vase + new Vector3(0.45f, 0.3f, -0.4f), vase));
        for (int i = 0; i < 120; i++) world.Step();
        var camera = Camera.Main(world) ?? throw new InvalidOperationException("no AR camera");
        // Photos leave the tracked planes' and feature points' overlays out, as the capture does.
        if (camera.Entity.Transform.Parent?.Entity.Get<ArSessionOrigin>()?.TrackablesParent is { } overlays) camera.Hidden.Add(overlays);
        var target = new RenderTarget(width, height, 24);
        var photo = new Image(width, height, PixelFormat.Rgb8);
        camera.TargetTexture = target;
        camera.Render();
        RenderTarget.SetActive(world, target);
        photo.ReadPixels(world, new Rect(0, 0, width, height), 0, 0);
        RenderTarget.SetActive(world, null);
        camera.TargetTexture = null;
        return photo;
    }
}
