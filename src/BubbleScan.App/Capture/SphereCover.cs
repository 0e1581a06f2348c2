using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>
/// Builds the shell of bubbles round the guide sphere it sits on: latitude rings on a sphere of the
/// guide sphere's radius, spaced by the bubble size that <see cref="qualityModifier"/> gives. Idle
/// until <see cref="CoverThatSphere"/> is called.
/// </summary>
public sealed class SphereCover : Component
{
    const float Pi = ShellRings.Pi;

    public float mainObjectRadius;
    public float objectsToPlaceRadius;
    public Entity? objectToPlaceRadiusPrefab;
    public float spawnChance;
    public float fillFromPercentage;
    public float fillToPercentage;
    public bool pointTowardsCenter;
    public bool randomizeHorizontalRotation;
    public List<Entity> clonedObjectsList = new();
    public int numberOfObjectsForThisLoop;
    public float qualityModifier = 1;

    readonly Random random = new();

    /// <summary>How many times this sphere's shell was built; the photos' capture data carries it.</summary>
    public int Builds { get; private set; }

    /// <summary>Replaces the bubbles of the last build with a shell at the sphere's current place, scale and density.</summary>
    public void CoverThatSphere()
    {
        Builds++;
        // Holders and pivots of the earlier build stay behind as empty children.
        if (clonedObjectsList.Count > 0)
        {
            foreach (var bubble in clonedObjectsList) World.Destroy(bubble);
            clonedObjectsList.Clear();
        }

        float r = Transform.LocalScale.X * 0.5f;
        mainObjectRadius = r;
        float b = ShellRings.BubbleRadius(qualityModifier);
        objectsToPlaceRadius = b;
        fillToPercentage = ShellRings.FillTo(r);

        var centre = Transform.Position;
        foreach (var ring in ShellRings.Of(r, b, fillFromPercentage, fillToPercentage))
        {
            var holder = World.CreateEntity("Row" + ring.Index);
            holder.Transform.Position = new Vector3(centre.X, centre.Y + ring.Y, centre.Z);
            holder.Transform.SetParent(Transform, keepWorld: true);
            var frame = new RingFrame(holder.Transform);

            int n = ring.Slots;
            numberOfObjectsForThisLoop = n;
            if (n < 1) continue;
            float rho = ring.Radius;
            float step = 2 * Pi * rho / n;

            for (int j = 1; j <= n; j++)
            {
                Vector3 offset;
                if (ring.TopPole) offset = new Vector3(0, r, 0);
                else if (ring.BottomPole) offset = new Vector3(0, -r, 0);
                else
                {
                    float phi = step * j / rho;
                    offset = new Vector3(rho * MathF.Sin(phi), ring.Y, rho * MathF.Cos(phi));
                }
                if (!Fills(spawnChance)) continue;
                PlaceBubble(centre, centre + offset, frame, b);
            }
        }
        // Said at once, so that what depends on the bubbles' spacing is ready for this frame's physics.
        World.Events.Raise(new ShellBuiltNotice(this));
    }

    bool Fills(float chance)
    {
        int u = random.Next(0, 100);
        return chance >= u && chance != 0;
    }

    // Placed by local values under the ring's cached world-to-local transform: the same placement as
    // cloning into the world and re-parenting with world placement kept, without a matrix inverse per bubble.
    void PlaceBubble(Vector3 centre, Vector3 position, in RingFrame ring, float b)
    {
        string name = Entity.Name + " Object" + (clonedObjectsList.Count + 1);
        Entity bubble;
        if (pointTowardsCenter)
        {
            var pivot = World.CreateEntity(name + " Shell", ring.Holder);
            pivot.Transform.LocalPosition = ring.ToLocal(position);
            pivot.Transform.LocalRotation = ring.InverseRotation;
            pivot.Transform.LocalScale = ring.InverseScale;
            pivot.Transform.LookAt(centre);
            bubble = World.Clone(objectToPlaceRadiusPrefab!, pivot.Transform);
            int spin = randomizeHorizontalRotation ? random.Next(0, 360) : 0;
            bubble.Transform.LocalPosition = Vector3.Zero;
            bubble.Transform.LocalEulerAngles = new Vector3(spin, 90, -90);
            bubble.Transform.LocalScale = new Vector3(b, b, b);
        }
        else
        {
            bubble = World.Clone(objectToPlaceRadiusPrefab!, ring.Holder);
            bubble.Transform.LocalPosition = ring.ToLocal(position);
            bubble.Transform.LocalRotation = ring.InverseRotation;
            bubble.Transform.LocalScale = new Vector3(b, b, b) * ring.InverseScale;
        }
        bubble.Name = name;
        clonedObjectsList.Add(bubble);
    }

    /// <summary>A ring holder and what turns world placements into local ones under it.</summary>
    readonly struct RingFrame(Transform holder)
    {
        public readonly Transform Holder = holder;
        readonly Matrix4x4 worldToLocal = holder.WorldToLocal;
        public readonly Quaternion InverseRotation = Quaternion.Inverse(holder.Rotation);
        public readonly Vector3 InverseScale = Vector3.One / holder.LossyScale;

        public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world, worldToLocal);
    }
}
