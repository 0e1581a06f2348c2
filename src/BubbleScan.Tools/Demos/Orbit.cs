/*
 * Advances one angle by frame time and derives the entity's whole pose from it, so changed
 * settings take effect on the next frame.
 */
using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Tools.Demos;

/// <summary>Circles its entity round a point at a height, always facing the point.</summary>
public sealed class Orbit : Component
{
    public Vector3 Centre;
    public float Radius = 2.4f;
    public float Height = 1.1f;
    public float DegreesPerSecond = 9f;
    public float StartDegrees = 20f;

    float degrees;

    protected override void OnStart()
    {
        degrees = StartDegrees;
        Place();
    }

    protected override void OnFrame()
    {
        degrees += DegreesPerSecond * World.Clock.DeltaTime;
        Place();
    }

    void Place()
    {
        float a = degrees * MathF.PI / 180f;
        // At 0 degrees the entity is Radius towards -Z from Centre, at 90 degrees towards +X.
        Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Centre);
    }
}
