/*
 * Checks the capture's cone generator and its random material picker. ConeCover places targets in
 * rings from the tip down, choosing among its prefabs by chance; RandomizeMaterial gives a
 * renderer one of a list. Both do their work while being added, so their settings go into the Add
 * callback and the results are read without a tick.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Tests.Capture;

public class ConeTests
{
    [Fact]
    public void Cone_BuildsWhenCreatedAndItsFirstRingGetsTwoSlots()
    {
        using var w = new CaptureTestWorld();
        var target = w.BubbleTemplate();
        var holder = w.World.CreateEntity("Cone");
        holder.Transform.Position = new Vector3(0, 1, 0);
        // b = 0.1, H = 0.6: rings 0 to 3; ring 1 has 2 pi * 0.05 / 0.2 = 1.57 slots, raised to 2.
        var cone = holder.Add<ConeCover>(c =>
        {
            // Rings lie one target diameter apart, 0.2, from y = 1 + 0.6 down to 1. Ring n has
            // radius 0.05n and its slot count is cut to a whole number: ring 2 gets 3 from 3.14,
            // ring 3 gets 4 from 4.71. With the single one at the tip that makes 10.
            c.mainObjectHeight = 0.6f;
            c.objectsToPlaceRadius = 0.1f;
            c.coneWidthAdjustment = 0.5f;
            c.objectsToPlaceRadiusPrefabs = [target];
            c.objectsToPlaceSpawnChance = [100];
            c.fillFromPercentage = 0;
            c.fillToPercentage = 100;
        });

        var rows = holder.Transform.Children.Select(t => (t.Entity.Name, t.ChildCount, t.Position.Y)).ToArray();
        // Heights are rounded because repeated float steps need not hit 1.4 or 1.2 exactly.
        Assert.Equal([("Row0", 1, 1.6f), ("Row1", 2, 1.4f), ("Row2", 3, 1.2f), ("Row3", 4, 1.0f)],
            rows.Select(r => (r.Name, r.ChildCount, MathF.Round(r.Y, 3))));
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "Cone Object" + n), cone.clonedObjectsList.Select(e => e.Name));
        Assert.Equal(new Vector3(0, 1.6f, 0), cone.clonedObjectsList[0].Transform.Position);
        Assert.All(cone.clonedObjectsList, e => Assert.Equal(Vector3.One, e.Transform.LocalScale));
    }

    [Fact]
    public void ConeCandidates_AreTriedInOrderAndAZeroChanceNeverWins()
    {
        using var w = new CaptureTestWorld();
        var never = w.BubbleTemplate();
        never.Name = "Never";
        never.Tag = "Never"; // clones are renamed, but keep their template's tag
        var always = w.BubbleTemplate();
        var holder = w.World.CreateEntity("Cone");
        var cone = holder.Add<ConeCover>(c =>
        {
            // Twenty rings give over a thousand slots, so a draw of 0 against the zero chance is all but certain.
            c.mainObjectHeight = 4f;
            // Ring n now has radius 0.2n and so about 6.28n slots, which takes the total past a
            // thousand.
            c.objectsToPlaceRadius = 0.1f;
            c.coneWidthAdjustment = 2;
            // The zero-chance prefab comes first, so it is tried before the other can win the
            // slot.
            c.objectsToPlaceRadiusPrefabs = [never, always];
            c.objectsToPlaceSpawnChance = [0, 99];
            c.fillToPercentage = 100;
        });
        Assert.True(cone.clonedObjectsList.Count > 1000, $"{cone.clonedObjectsList.Count} targets");
        Assert.All(cone.clonedObjectsList, e => Assert.Equal("PhotoSphere", e.Tag));
        // The list and the ring children must agree, so no target was placed without being
        // recorded.
        Assert.Equal(cone.clonedObjectsList.Count, holder.Transform.Children.Sum(r => r.ChildCount));
    }

    [Fact]
    public void RandomizeMaterial_GivesItsRendererOneOfTheList()
    {
        using var w = new CaptureTestWorld();
        var looks = Enumerable.Range(0, 3).Select(i => new Material(w.World, "Standard") { Name = "m" + i }).ToList();
        var picked = new HashSet<Material>();
        for (int i = 0; i < 40; i++)
        {
            var e = w.World.CreateEntity("Thing");
            var renderer = e.Add<Renderer>();
            // Added after the renderer, which must already be there to receive the material.
            e.Add<RandomizeMaterial>(r => r.materialsList = looks);
            Assert.Contains(renderer.Material!, looks);
            picked.Add(renderer.Material!);
        }
        // If the three are drawn evenly, forty equal picks are practically impossible, so a single
        // look means the choice is not random.
        Assert.True(picked.Count > 1);
    }
}
