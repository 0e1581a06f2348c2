using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// The scan scene's autopilot key: starts the phone on a tour of the bubbles still live (those that
/// count: not below the surface the sphere stands on), aiming at the guide sphere's centre where the
/// aim target sits, and stops it on the next press.
/// </summary>
public sealed class BubbleAutopilot : Component
{
    public const Key ToggleKey = Key.P;

    public ScaleThing? controller;
    public ScanProgress? progress;

    protected override void OnFrame()
    {
        if (World.KeyboardCaptured() || !World.Input.GetKeyDown(ToggleKey)) return;
        var device = ArPlatform.Of(World).Device;
        if (device.Autopilot.Running)
        {
            device.Autopilot.Stop();
            return;
        }
        var sphere = controller?.theInstantiatedObject;
        if (sphere == null || progress == null) return;
        var live = progress.Left().Select(b => b.Transform.Position).ToList();
        if (live.Count > 0) device.StartAutopilot(live, sphere.Transform.Position);
    }

    public static bool IsLive(Entity bubble) => bubble.ActiveSelf && !bubble.IsDestroyPending;

    // The tour belongs to this scan: leaving the scene puts the phone back in the user's hands.
    protected override void OnRemove()
    {
        if (World.Single<ArPlatform>() is { } platform) platform.Device.Autopilot.Stop();
    }
}
