using System.Numerics;
using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Tools.Demos;

/// <summary>
/// Desktop demos of the scan: the app's scenes, started straight in the scan scene, with a script that
/// places the guide sphere on the table, drags it onto the vase's middle, sizes it and accepts it. For
/// screenshots: scan (the shell from above), scan-photos (a dozen photos by the autopilot), scan-dense
/// (the autopilot touring the 4,713-bubble shell, taking photos, for measuring frame rates), scan-adjust (before accepting, with the size readout), scan-aim (aimed
/// at the sphere just outside the shell), scan-inside (inside a bubble, aimed off), scan-done (every
/// bubble taken), scan-dialog (a dozen photos, then done).
/// </summary>
public static class CaptureDemo
{
    static readonly string[] Names = ["scan", "scan-photos", "scan-dense", "scan-adjust", "scan-aim", "scan-inside", "scan-done", "scan-dialog"];

    public static bool Has(string? name) => Names.Contains(name);

    public static void Register(World world, string name)
    {
        AppScenes.Register(world);
        var scan = AppScenes.Scan;
        world.RegisterScene(AppScenes.Main, w =>
        {
            var script = w.CreateEntity("Capture Demo");
            w.KeepAcrossLoads(script);
            script.Add<CaptureDemoScript>(s =>
            {
                s.stage = name;
                s.photos = name is "scan-photos" or "scan-dialog" ? 12 : name is "scan-done" or "scan-dense" ? int.MaxValue : 0;
                // The densest common shell, 4,713 bubbles, toured photo by photo for measuring frame rates.
                s.scale = name == "scan-dense" ? 2.5f : 1f;
            });
            w.LoadScene(scan);
        });
    }
}

/// <summary>Drives one scan the way a user would: finger on the table, the slider, accept, a walk through bubbles.</summary>
public sealed class CaptureDemoScript : Component
{
    public string stage = "scan";
    public int photos;
    public float scale = 1;

    /// <summary>Where the demo's phone ends, looking down at the shell on the table.</summary>
    public static readonly DevicePose Overview = DevicePose.LookingAt(new Vector3(1.05f, 1.6f, -0.75f), new Vector3(0.1f, 0.8f, 0.45f));

    protected override void OnStart() => StartTask(Run());

    IEnumerator<Wait> Run()
    {
        yield return Wait.Until(() => World.ActiveScene == AppScenes.Scan && World.Find(CaptureScreen.ControllerName) != null);
        var device = ArPlatform.Of(World).Device;
        device.Teleport(ArDemo.TableView);
        var origin = World.Find(ArRig.OriginName)!;
        var planes = origin.Get<ArPlaneManager>()!;
        yield return Wait.Until(() => planes.Trackables.Any(p => p.Center.Y > 0.3f));
        yield return Wait.Seconds(1);

        var controller = World.Find(CaptureScreen.ControllerName)!.Get<ScaleThing>()!;
        var camera = origin.Get<ArSessionOrigin>()!.Camera!;
        var table = planes.Trackables.Where(p => p.Center.Y > 0.3f).OrderByDescending(p => p.Area).First();
        var vase = ArPlatform.Of(World).Room.ScanObjectBase;
        var at = camera.WorldToScreen(new Vector3(vase.X, table.Center.Y, vase.Z));
        yield return Wait.For(Touch(new Vector2(at.X, at.Y), () => { }));
        yield return Wait.Until(() => controller.theInstantiatedObject != null);
        var sphere = controller.theInstantiatedObject!;
        // Onto the vase's middle, where the user's drags put it.
        var room = ArPlatform.Of(World).Room;
        var middle = room.ScanObjectBase + new Vector3(0, room.ScanObject.Height / 2, 0);
        sphere.Transform.Position = middle;
        yield return Wait.For(Touch(new Vector2(20, 20), () => controller.ScaleSlider!.GetInChildren<Slider>(includeInactive: true)!.Value = scale));
        if (stage == "scan-adjust")
        {
            device.Teleport(DevicePose.LookingAt(middle + new Vector3(0.55f, 0.75f, -1.15f), middle + new Vector3(0, -0.05f, 0)));
            yield break;
        }
        World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        yield return Wait.Seconds(0.5f);

        var cover = sphere.Get<SphereCover>()!;
        var progress = controller.Get<ScanProgress>()!;
        if (stage is "scan-aim" or "scan-inside")
        {
            // Just outside the shell and aimed at its centre; or inside a bubble, aimed a little off it.
            var bubble = cover.clonedObjectsList[cover.clonedObjectsList.Count - 20];
            var outward = Vector3.Normalize(bubble.Transform.Position - middle);
            var aside = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward));
            if (stage == "scan-aim")
                device.Teleport(DevicePose.LookingAt(middle + Vector3.Normalize(outward + aside * 0.12f) * 0.62f, middle));
            else
                device.Teleport(DevicePose.LookingAt(bubble.Transform.Position, middle + aside * 0.09f + new Vector3(0, 0.03f, 0)));
            yield break;
        }
        if (photos > 0)
        {
            var live = progress.Left().Select(b => b.Transform.Position).ToList();
            // The whole shell at a brisk pace, for the picture of its end.
            if (stage == "scan-done") (device.Autopilot.Speed, device.Autopilot.DwellTime) = (0.9f, 0.08f);
            device.StartAutopilot(live, sphere.Transform.Position);
            yield return Wait.Until(() => cover.clonedObjectsList.Count(b => !b.ActiveSelf) >= Math.Min(photos, cover.clonedObjectsList.Count) || !device.Autopilot.Running);
            device.Autopilot.Stop();
            // Back off along the way the phone came, so the gaps it left face the view.
            var centre = sphere.Transform.Position;
            var away = Vector3.Normalize(device.Pose.Position - centre with { Y = device.Pose.Position.Y });
            device.Teleport(DevicePose.LookingAt(centre + away * 1.3f + new Vector3(0, 0.75f, 0), centre + new Vector3(0, -0.05f, 0)));
            if (stage == "scan-dialog")
            {
                yield return Wait.Seconds(2.5f);
                World.Find(CaptureScreen.DoneButtonName)!.Get<Button>()!.Click();
            }
            yield break;
        }
        device.Teleport(Overview);
    }

    // A finger held for two frames through scripted input, with something done while it is down.
    IEnumerator<Wait> Touch(Vector2 at, Action whileDown)
    {
        var real = World.InputSource;
        var finger = new ScriptedInput();
        World.InputSource = finger;
        finger.TouchDown(at);
        whileDown();
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        finger.TouchUp();
        yield return Wait.NextFrame;
        World.InputSource = real;
    }
}
