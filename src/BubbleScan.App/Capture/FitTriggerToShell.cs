using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Capture;

/// <summary>
/// Sizes the trigger volume that travels with the camera to the shell just built, so that the
/// phone inside one bubble overlaps that bubble alone: with the closest two bubble centres d apart
/// and bubbles of radius ρ, a camera up to 0.95 ρ from its bubble's centre stays clear of every
/// other bubble when the volume's radius is (d − 1.95 ρ) / 2.
/// </summary>
public sealed class FitTriggerToShell : Component
{
    // The share of a bubble's radius within which the camera counts as inside that bubble alone.
    const float Core = 0.95f;
    // Bubbles that touch or overlap leave no room; the volume keeps a size the physics can test.
    const float Smallest = 0.0005f;

    protected override void OnActivate() => World.Events.Subscribe<ShellBuiltNotice>(OnShellBuilt);

    protected override void OnDeactivate() => World.Events.Unsubscribe<ShellBuiltNotice>(OnShellBuilt);

    void OnShellBuilt(ShellBuiltNotice notice)
    {
        if (Get<SphereCollider>() is not { } volume) return;
        var bubbles = notice.Cover.clonedObjectsList;
        if (bubbles.Count < 2) return;
        float bubbleRadius = 0;
        var centres = new Vector3[bubbles.Count];
        for (int i = 0; i < bubbles.Count; i++)
        {
            centres[i] = bubbles[i].Transform.Position;
            if (bubbles[i].Get<SphereCollider>() is { } c) bubbleRadius = MathF.Max(bubbleRadius, c.Radius * bubbles[i].Transform.LossyScale.X);
        }
        float radius = MathF.Max(Smallest, (ClosestPair(centres) - (1 + Core) * bubbleRadius) / 2);
        // The volume's own scale (the camera's) multiplies its collider's radius.
        volume.Radius = radius / MathF.Max(1e-6f, Transform.LossyScale.X);
    }

    /// <summary>The smallest distance between two of the points: a sweep along x that stops once x alone is too far.</summary>
    public static float ClosestPair(Vector3[] points)
    {
        var sorted = (Vector3[])points.Clone();
        Array.Sort(sorted, (a, b) => a.X.CompareTo(b.X));
        float best = float.MaxValue;
        for (int i = 0; i < sorted.Length; i++)
            for (int j = i + 1; j < sorted.Length && sorted[j].X - sorted[i].X < best; j++)
                best = MathF.Min(best, Vector3.Distance(sorted[i], sorted[j]));
        return best;
    }
}
