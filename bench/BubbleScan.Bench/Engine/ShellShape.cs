using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Bench.Engine;

/// <summary>
/// The shape of the largest common bubble shell: 4,713 bubbles, each under a ring holder and a pivot,
/// a sphere trigger on the bubble and a visual two levels below it.
/// </summary>
internal static class ShellShape
{
    public const int Bubbles = 4713;

    public sealed class Visual : Component
    {
        public Vector4 colour = Vector4.One;
        public object? mesh = null;  // a reference field the cloner copies, as the real visual has
    }

    public static World NewWorld() => new(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });

    public static Entity BubbleTemplate(World world)
    {
        var bubble = world.CreateTemplate("Bubble");
        bubble.Tag = "PhotoSphere";
        bubble.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.5f; });
        var holder = world.CreateEntity("Holder", bubble.Transform);
        world.CreateEntity("Visual", holder.Transform).Add<Visual>();
        return bubble;
    }

    /// <summary>Builds the shell like the generator does: rings of bubbles on a sphere of radius 1.25.</summary>
    public static List<Entity> Build(World world, Entity sphere, Entity template)
    {
        const float r = 1.25f, b = 0.025f;
        var centre = sphere.Transform.Position;
        var bubbles = new List<Entity>(Bubbles);
        int rings = (int)MathF.Ceiling(r * MathF.PI / (2 * b));
        for (int i = 0; bubbles.Count < Bubbles && i <= rings; i++)
        {
            float theta = MathF.PI * i / rings, y = r * MathF.Cos(theta), rho = MathF.Sqrt(MathF.Max(0, r * r - y * y));
            var row = world.CreateEntity("Row" + i);
            row.Transform.Position = centre + new Vector3(0, y, 0);
            row.Transform.SetParent(sphere.Transform);
            int n = i == 0 ? 1 : (int)MathF.Floor(2 * MathF.PI * rho / (2 * b));
            for (int j = 1; j <= n && bubbles.Count < Bubbles; j++)
            {
                float phi = 2 * MathF.PI * j / n;
                var at = centre + new Vector3(rho * MathF.Sin(phi), y, rho * MathF.Cos(phi));
                var bubble = world.Clone(template, at, Quaternion.Identity, row.Transform);
                bubble.Transform.LocalScale = new Vector3(b);
                var pivot = world.CreateEntity("");
                pivot.Transform.Position = at;
                pivot.Transform.SetParent(row.Transform);
                bubble.Transform.SetParent(pivot.Transform);
                bubble.Transform.LocalEulerAngles = new Vector3(0, 90, -90);
                pivot.Transform.LookAt(centre);
                bubble.Name = "Guide Object" + (bubbles.Count + 1);
                pivot.Name = bubble.Name + " Shell";
                bubbles.Add(bubble);
            }
        }
        return bubbles;
    }
}
