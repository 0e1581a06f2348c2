using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.Tools.Demos;

/// <summary>
/// Demo scenes of the simulated room for the desktop program (--demo room, planes or dimmed): the
/// AR rig alone, the phone put where each view is best. The keyboard works as in the app.
/// </summary>
public static class ArDemo
{
    public static bool Has(string? name) => name is "room" or "planes" or "dimmed";

    public static void Build(World world, string name)
    {
        var rig = ArRig.Build(world);
        rig.Session.Add<ArDemoScript>(s => s.Mode = name);
    }

    /// <summary>The phone in the south-west corner, looking past the table to the bookcase and the window.</summary>
    public static DevicePose RoomView => DevicePose.LookingAt(new Vector3(-0.5f, 1.55f, -2.15f), new Vector3(-0.3f, 0.95f, 1.3f));

    /// <summary>Close to the table, looking down at the vase.</summary>
    public static DevicePose TableView => DevicePose.LookingAt(new Vector3(0.75f, 1.5f, -0.95f), new Vector3(0.05f, 0.8f, 0.42f));
}

/// <summary>Sets up one demo view when the scene starts.</summary>
public sealed class ArDemoScript : Component
{
    public string Mode = "room";

    protected override void OnStart()
    {
        var platform = ArPlatform.Of(World);
        var device = platform.Device;
        var origin = World.Find(ArRig.OriginName);
        switch (Mode)
        {
            case "planes":
                device.Teleport(DevicePose.LookingAt(new Vector3(0.9f, 1.45f, -1.2f), new Vector3(0.6f, 0f, -0.2f)));
                device.Follow(Sweep(device.Pose, ArDemo.TableView));
                break;
            default:
                device.Teleport(ArDemo.RoomView);
                foreach (var tracker in origin?.GetAll<ArTrackableManager>() ?? []) tracker.SetTrackablesActive(false);
                if (Mode == "dimmed") platform.Room.Lights.Dimmer = 0.12f;
                break;
        }
        device.StartPose = device.Pose;
    }

    // A slow look round the floor and the table so the planes grow, ending on the table view.
    static Func<float, DevicePose?> Sweep(DevicePose from, DevicePose to)
    {
        (float T, Vector3 Position, Vector3 Target)[] keys =
        [
            (0f, from.Position, from.Position + from.Forward),
            (1f, new Vector3(0.9f, 1.45f, -1.2f), new Vector3(-0.8f, 0f, -0.4f)),
            (2.5f, new Vector3(0.2f, 1.45f, -1.3f), new Vector3(-0.6f, 0f, 1.4f)),
            (3.5f, new Vector3(0.5f, 1.4f, -0.8f), new Vector3(0.5f, 0.6f, 0.6f)),
            (4.5f, to.Position, to.Position + to.Forward),
        ];
        return t =>
        {
            if (t > keys[^1].T + 0.5f) return null;
            int i = 0;
            while (i + 2 < keys.Length && t > keys[i + 1].T) i++;
            float s = Math.Clamp((t - keys[i].T) / (keys[i + 1].T - keys[i].T), 0, 1);
            s = s * s * (3 - 2 * s);
            return DevicePose.LookingAt(Vector3.Lerp(keys[i].Position, keys[i + 1].Position, s), Vector3.Lerp(keys[i].Target, keys[i + 1].Target, s));
        };
    }
}
