/*
 * Fills a cone with cloned targets, ring by ring from the apex down, when the component is
 * created, so the sizes, percentages and templates must be set before then. CoverThatCone turns
 * the fill percentages into a range of ring indexes, makes a holder entity per ring and asks Pick
 * for a template for each slot. The clones gather in clonedObjectsList. Positions are world
 * offsets from the object, so its rotation doesn't tilt the cone.
 */
using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>
/// Lays targets on rings of a cone whose apex stands <see cref="mainObjectHeight"/> above its object,
/// widening downwards. Builds once, when it is created.
/// </summary>
public sealed class ConeCover : Component
{
    public float mainObjectHeight;
    public float objectsToPlaceRadius;
    public float coneWidthAdjustment;
    public Entity[] objectsToPlaceRadiusPrefabs = [];
    public float[] objectsToPlaceSpawnChance = [];
    public float fillFromPercentage;
    public float fillToPercentage;
    public List<Entity> clonedObjectsList = new();
    public int numberOfObjectsForThisLoop;

    readonly Random random = new();

    protected override void OnCreate() => CoverThatCone();

    public void CoverThatCone()
    {
        float b = objectsToPlaceRadius, h = mainObjectHeight;
        // Rings lie one target diameter apart: height 1 and radius 0.125 give 4, so a 0 to 100
        // fill runs over indexes 0 to 4, with y from 1 to 0.
        int rings = (int)MathF.Ceiling(h / (2 * b));
        int first = (int)MathF.Floor(fillFromPercentage * rings * 0.01f);
        int last = (int)MathF.Ceiling(fillToPercentage * rings * 0.01f);
        if (first > last) return;

        var origin = Transform.Position;
        for (int i = first; i <= last; i++)
        {
            float y = h - 2 * b * i;
            var holder = World.CreateEntity("Row" + i);
            holder.Transform.Position = origin + new Vector3(0, y, 0);
            holder.Transform.SetParent(Transform, keepWorld: true);

            float rho = b * i * coneWidthAdjustment;
            int n;
            if (i == 0) n = 1;
            else
            {
                // One slot per target diameter of circumference, which reduces to floor(π · i ·
                // coneWidthAdjustment): 3, 6 and 9 for the first rings at adjustment 1.
                n = (int)MathF.Floor(2 * MathF.PI * rho / (2 * b));
                // A lone slot on the first ring would sit on the apex's axis, under it.
                if (i == 1 && n == 1) n = 2;
            }
            numberOfObjectsForThisLoop = n;
            if (n < 1) continue;
            float step = 2 * MathF.PI * rho / n;

            for (int j = 1; j <= n; j++)
            {
                var offset = i == 0
                    ? new Vector3(0, h, 0)
                    : new Vector3(rho * MathF.Sin(step * j / rho), y, rho * MathF.Cos(step * j / rho));
                // A slot where no candidate wins stays empty; the others keep their angles.
                if (Pick() is not { } template) continue;
                var target = World.Clone(template, origin + offset, Quaternion.Identity, holder.Transform);
                target.Name = Entity.Name + " Object" + (clonedObjectsList.Count + 1);
                clonedObjectsList.Add(target);
            }
        }
    }

    // The first candidate whose chance beats its own draw wins the slot.
    Entity? Pick()
    {
        for (int k = 0; k < objectsToPlaceRadiusPrefabs.Length; k++)
        {
            float chance = k < objectsToPlaceSpawnChance.Length ? objectsToPlaceSpawnChance[k] : 0;
            int u = random.Next(0, 100);
            // Draws run from 0 to 99, so 99 or more always wins; the zero test stops a chance of 0
            // winning on a draw of 0.
            if (chance >= u && chance != 0) return objectsToPlaceRadiusPrefabs[k];
        }
        return null;
    }
}
