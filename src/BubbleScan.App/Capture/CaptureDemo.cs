using System.Numerics;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// Desktop demos of the scan (--demo scan, scan-photos, scan-dense): the app's scenes, started straight in
/// the scan scene, with a script that places the guide sphere on the table, sizes it to the vase and
/// accepts it; the photo demo then lets the autopilot take a dozen photos. For screenshots.
/// </summary>
public static class CaptureDemo
{
    public static bool Has(string? name) => name is "scan" or "scan-photos" or "scan-dense";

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
                s.photos = name == "scan-photos" ? 12 : 0;
                // The densest common shell, 4,713 bubbles, for measuring frame rates.
                s.scale = name == "scan-dense" ? 2.5f : 1f;
            });
            w.LoadScene(scan);
        });
    }
}

/// <summary>Drives one scan the way a user would: finger on the table, the slider, accept, a walk through bubbles.</summary>
public sealed class CaptureDemoScript : Component
{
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
        yield return Wait.For(Touch(new Vector2(20, 20), () => controller.ScaleSlider!.GetInChildren<Slider>(includeInactive: true)!.Value = scale));
        World.Find(CaptureScreen.AcceptButtonName)!.Get<Button>()!.Click();
        yield return Wait.Seconds(0.5f);

        var cover = controller.theInstantiatedObject!.Get<SphereCover>()!;
        if (photos > 0)
        {
            var live = controller.Get<ScanProgress>()!.Left().Select(b => b.Transform.Position).ToList();
            device.StartAutopilot(live, controller.theInstantiatedObject.Transform.Position);
            yield return Wait.Until(() => cover.clonedObjectsList.Count(b => !b.ActiveSelf) >= photos);
            device.Autopilot.Stop();
            // Back off along the way the phone came, so the gaps it left face the view.
            var centre = controller.theInstantiatedObject.Transform.Position;
            var away = Vector3.Normalize(device.Pose.Position - centre with { Y = device.Pose.Position.Y });
            device.Teleport(DevicePose.LookingAt(centre + away * 1.3f + new Vector3(0, 0.75f, 0), centre + new Vector3(0, 0.1f, 0)));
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
