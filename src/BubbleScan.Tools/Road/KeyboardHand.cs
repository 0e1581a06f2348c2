using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Input;

namespace BubbleScan.Tools.Road;

/// <summary>
/// Carries the phone with the keyboard, as a person at the desktop does: holds the walk, raise and
/// turn keys towards a spot and a view, with fine steps (Shift) near the end, and lets go once there.
/// The phone goes where the room lets it, at a person's pace, with tracking watching.
/// </summary>
public sealed class KeyboardHand(RoadDriver hand)
{
    readonly HashSet<Key> held = new();

    /// <summary>How near the spot counts as there, in metres; and the view, in degrees.</summary>
    public float Tolerance = 0.03f, AngleTolerance = 2f;

    DeviceRig Device => ArPlatform.Of(hand.World).Device;

    /// <summary>
    /// Walks to a spot looking at a point, until there and at rest, or until <paramref name="done"/>
    /// holds (a bubble has fired on the way, say). Fails the step when its time runs out.
    /// </summary>
    public void WalkTo(Vector3 spot, Vector3 lookAt, string what, Func<bool>? done = null)
    {
        Vector3 last = Device.Pose.Position;
        try
        {
            hand.Until(() =>
            {
                if (done?.Invoke() == true) return true;
                var pose = Device.Pose;
                bool still = Vector3.Distance(pose.Position, last) < 2e-4f;
                last = pose.Position;
                bool there = Steer(pose, spot, lookAt);
                return there && still;
            }, () => $"{what} by hand (the phone at {Device.Pose.Position}, aiming {Device.Pose.Forward})", paced: false);
        }
        finally
        {
            Hold([]);
            hand.Frame(paced: false);
        }
    }

    // Chooses this frame's keys; true when nothing needs pressing any more.
    bool Steer(DevicePose pose, Vector3 spot, Vector3 lookAt)
    {
        var keys = new List<Key>();
        var look = Vector3.Normalize(lookAt - pose.Position);
        var forward = Flat(pose.Forward);
        var wanted = Flat(look);
        float yaw = MathF.Atan2(Vector3.Cross(forward, wanted).Y, Vector3.Dot(forward, wanted)) * 180 / MathF.PI;
        float pitch = Pitch(look) - Pitch(pose.Forward);
        var error = spot - pose.Position;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        float ahead = Vector3.Dot(error, forward), side = Vector3.Dot(error, right);

        bool near = error.Length() < 0.15f && MathF.Abs(yaw) < 10 && MathF.Abs(pitch) < 10;
        if (near) keys.Add(Key.LeftShift);
        Axis(keys, ahead, Tolerance, Key.W, Key.S);
        Axis(keys, side, Tolerance, Key.D, Key.A);
        Axis(keys, error.Y, Tolerance, Key.E, Key.Q);
        Axis(keys, yaw, AngleTolerance, Key.Right, Key.Left);
        Axis(keys, pitch, AngleTolerance, Key.Down, Key.Up);
        Hold(keys);
        return keys.Count == (near ? 1 : 0);
    }

    static void Axis(List<Key> keys, float error, float tolerance, Key plus, Key minus)
    {
        if (error > tolerance) keys.Add(plus);
        else if (error < -tolerance) keys.Add(minus);
    }

    // Degrees below the horizon.
    static float Pitch(Vector3 direction) => MathF.Asin(Math.Clamp(-direction.Y, -1f, 1f)) * 180 / MathF.PI;

    static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    void Hold(IReadOnlyCollection<Key> keys)
    {
        foreach (var key in held.Except(keys).ToList())
        {
            hand.Input.KeyUp(key);
            held.Remove(key);
        }
        foreach (var key in keys.Except(held).ToList())
        {
            hand.Input.KeyDown(key);
            held.Add(key);
        }
    }
}
