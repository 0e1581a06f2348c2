using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>
/// What the scan has left to do. Bubbles whose centre lies below the surface the guide sphere was
/// placed on stay live, but no phone can be held there (inside the table, under the floor), so the
/// readouts, the last-bubble cue and the autopilot count only the others.
/// </summary>
public sealed class ScanProgress : Component
{
    public ScaleThing? controller;

    /// <summary>One ring of the shell: its bubbles that count, and how many of them have their photo.</summary>
    public readonly record struct Ring(string Name, int Taken, int Total);

    SphereCover? Cover => controller?.theInstantiatedObject?.Get<SphereCover>();

    /// <summary>
    /// Whether a bubble counts: its centre is not below the surface the sphere was placed on (a
    /// sphere placed without a surface counts every bubble).
    /// </summary>
    public bool Counts(Entity bubble) => Counts(bubble, Plane);

    // The readouts walk thousands of bubbles every frame: the sphere's surface is looked up once per walk.
    PlacedOnPlane? Plane => controller?.theInstantiatedObject?.Get<PlacedOnPlane>();

    static bool Counts(Entity bubble, PlacedOnPlane? plane) =>
        plane == null || Vector3.Dot(bubble.Transform.Position - plane.planePoint, plane.planeNormal) >= -1e-4f;

    static bool CountsAndLive(Entity bubble, PlacedOnPlane? plane) => BubbleAutopilot.IsLive(bubble) && Counts(bubble, plane);

    /// <summary>The bubbles that count and are still live, in build order.</summary>
    public IEnumerable<Entity> Left()
    {
        if (Cover is not { } cover) yield break;
        var plane = Plane;
        foreach (var bubble in cover.clonedObjectsList)
            if (CountsAndLive(bubble, plane)) yield return bubble;
    }

    /// <summary>How many bubbles <see cref="Left"/> gives, counted without making the sequence.</summary>
    public int LeftCount()
    {
        if (Cover is not { } cover) return 0;
        var plane = Plane;
        int count = 0;
        foreach (var bubble in cover.clonedObjectsList)
            if (CountsAndLive(bubble, plane)) count++;
        return count;
    }

    /// <summary>Whether there is a shell with bubbles that count.</summary>
    public bool HasShell
    {
        get
        {
            if (Cover is not { } cover) return false;
            var plane = Plane;
            foreach (var bubble in cover.clonedObjectsList)
                if (Counts(bubble, plane)) return true;
            return false;
        }
    }

    /// <summary>A shell was built and every bubble that counts has its photo.</summary>
    public bool AllTaken => HasShell && LeftCount() == 0;

    /// <summary>The rings from the top, with the bubbles that count.</summary>
    public List<Ring> Rings()
    {
        var rings = new List<Ring>();
        if (Cover is not { } cover) return rings;
        var plane = Plane;
        var index = new Dictionary<Entity, int>();
        // Bubbles come ring by ring, so most share the previous bubble's ring.
        Entity? lastHolder = null;
        int i = -1;
        foreach (var bubble in cover.clonedObjectsList)
        {
            if (bubble.IsDestroyPending || !Counts(bubble, plane)) continue;
            var holder = RingHolder(bubble.Transform.Parent!);
            if (holder != lastHolder)
            {
                if (!index.TryGetValue(holder, out i))
                {
                    index[holder] = i = rings.Count;
                    rings.Add(new Ring(holder.Name, 0, 0));
                }
                lastHolder = holder;
            }
            var ring = rings[i];
            rings[i] = ring with { Taken = ring.Taken + (bubble.ActiveSelf ? 0 : 1), Total = ring.Total + 1 };
        }
        return rings;
    }

    // The ring holder: the bubble's parent, or its pivot's parent when bubbles face the centre.
    static Entity RingHolder(Transform parent) =>
        parent.Entity.Name.StartsWith("Row", StringComparison.Ordinal) ? parent.Entity : parent.Parent!.Entity;
}
