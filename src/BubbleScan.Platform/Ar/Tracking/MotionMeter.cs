/*
 * Keeps a short queue of timed poses and divides the straight-line distance and the angle between
 * the oldest and the newest by the time between them, so moving out and back within the window
 * reads as slow.
 */
using System.Numerics;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>The phone's speed and turn rate over the last tenth of a second or so.</summary>
sealed class MotionMeter
{
    const float Window = 0.12f;
    readonly Queue<(float Time, DevicePose Pose)> samples = new();
    float time;

    public float Speed { get; private set; }
    public float TurnRate { get; private set; }

    public void Reset()
    {
        samples.Clear();
        Speed = 0;
        TurnRate = 0;
    }

    public void Add(DevicePose pose, float dt)
    {
        time += dt;
        samples.Enqueue((time, pose));
        while (samples.Count > 2 && time - samples.Peek().Time > Window) samples.Dequeue();
        var (t0, first) = samples.Peek();
        float span = time - t0;
        // The first sample after Reset is both oldest and newest, so span is 0 and dividing would
        // give NaN.
        if (span <= 1e-5f)
        {
            Speed = TurnRate = 0;
            return;
        }
        Speed = Vector3.Distance(first.Position, pose.Position) / span;
        TurnRate = DevicePose.AngleBetween(first.Rotation, pose.Rotation) / span;
    }
}
