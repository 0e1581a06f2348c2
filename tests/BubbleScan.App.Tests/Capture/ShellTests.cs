/*
 * Checks the shell of bubbles that SphereCover builds round a guide sphere, in a small capture
 * world with no scan scene. The tests set scale and quality, call CoverThatSphere and read the
 * result from the transform tree and from clonedObjectsList. They rely on one layout: the sphere
 * holds ring holders named "Row" plus an index, and a holder carries its bubbles directly or one
 * pivot per bubble. Old bubbles are gone only after a tick, so the rebuild test ticks before it
 * counts.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Tests.Capture;

public class ShellTests
{
    static List<Transform> Rows(SphereCover cover) => cover.Transform.Children.Where(t => t.Entity.Name.StartsWith("Row")).ToList();

    static int[] PerRing(SphereCover cover) => Rows(cover).Select(Bubbles).ToArray();

    /// <summary>
    /// Counts a ring in either layout: a child tagged PhotoSphere is itself a bubble, while another
    /// child is taken as a pivot and its tagged children are counted. Bubbles under a pivot that
    /// await destruction are left out, so a rebuild does not count them twice.
    /// </summary>
    static int Bubbles(Transform holder) =>
        holder.Children.Sum(c => c.Entity.Tag == "PhotoSphere" ? 1 : c.Children.Count(b => b.Entity.Tag == "PhotoSphere" && !b.Entity.IsDestroyPending));

    [Theory]
    [InlineData(1.0f, 1f, new[] { 1, 6, 12, 17, 22, 26, 29, 30 })]
    [InlineData(0.5f, 4f, new[] { 1, 6, 12, 18, 24, 29, 34, 39, 44, 48, 52, 55, 58, 60 })]
    [InlineData(0.25f, 0.5f, new[] { 1, 3 })]
    public void Shell_HasTheRingsOfItsScaleAndDensity(float scale, float quality, int[] rings)
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(scale, quality);
        cover.CoverThatSphere();

        Assert.Equal(rings, PerRing(cover));
        Assert.Equal(rings.Sum(), cover.clonedObjectsList.Count);
        Assert.Equal(scale * 0.5f, cover.mainObjectRadius);
        // The bubble radius depends on quality alone: quality 4 gives 1 / 4 / 20 = 0.0125, quality
        // 0.5 gives 0.1. Bubbles large against a sphere of radius 0.125 explain the last case's
        // mere 1 + 3.
        Assert.Equal(1 / quality / 20, cover.objectsToPlaceRadius);
        Assert.Equal(Enumerable.Range(0, rings.Length).Select(i => "Row" + i), Rows(cover).Select(t => t.Entity.Name));
    }

    [Fact]
    public void Bubbles_AreNamedInBuildOrderUnderPivotsFacingTheCentre()
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(1, 1, at: new Vector3(1, 2, 3));
        // A sphere placed on a plane is turned; its shell still lies on the world's axes.
        cover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        cover.CoverThatSphere();

        var list = cover.clonedObjectsList;
        Assert.Equal(Enumerable.Range(1, 143).Select(n => "Guide Sphere Object" + n), list.Select(b => b.Name));
        // Ring 0 is the single bubble at index 0 and ring 1 takes indices 1 to 6, so index 5 is
        // its fifth slot and index 6 its last.
        var sixth = list[5]; // ring 1, slot 5
        var pivot = sixth.Transform.Parent!;
        Assert.Equal("Guide Sphere Object6 Shell", pivot.Entity.Name);
        Assert.Equal("Row1", pivot.Parent!.Entity.Name);
        Assert.Same(cover.Transform, pivot.Parent.Parent);
        Assert.True(Vector3.Distance(sixth.Transform.Position, new Vector3(1, 2, 3)) is > 0.499f and < 0.501f);
        var towardCentre = Vector3.Normalize(new Vector3(1, 2, 3) - pivot.Position);
        Assert.True(Vector3.Dot(pivot.Forward, towardCentre) > 0.9999f);
        Assert.Equal(0.05f, sixth.Transform.LossyScale.X, 4);
        Assert.Equal(1f, pivot.LossyScale.X, 4);
        // The last slot of a ring sits on the +z side of the centre.
        var lastOfRing1 = list[6].Transform.Position - new Vector3(1, 2, 3);
        Assert.Equal(0f, lastOfRing1.X, 4);
        Assert.True(lastOfRing1.Z > 0);
        // The visual two levels below the bubble carries its renderer.
        Assert.NotNull(sixth.Transform.GetChild(0).GetChild(0).Entity.Get<BubbleScan.Platform.Graphics.Renderer>());
    }

    [Fact]
    public void WithoutPivots_BubblesSitDirectlyUnderTheirRing()
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(1, 1, pivots: false);
        cover.CoverThatSphere();
        Assert.All(cover.clonedObjectsList, b => Assert.StartsWith("Row", b.Transform.Parent!.Entity.Name));
    }

    [Fact]
    public void NoSpawnChance_BuildsEmptyRings()
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(1, 1);
        cover.spawnChance = 0;
        cover.CoverThatSphere();
        Assert.Empty(cover.clonedObjectsList);
        Assert.Equal(8, Rows(cover).Count);
        // The ring holders are made whether or not a bubble is spawned, and a slot that stays
        // empty leaves no pivot behind either.
        Assert.All(Rows(cover), h => Assert.Equal(0, h.ChildCount));
    }

    [Fact]
    public void SecondBuild_ReplacesTheBubblesKeepsHoldersAndRenumbers()
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(1, 1);
        cover.CoverThatSphere();
        var first = cover.clonedObjectsList.ToList();
        int pivots = first.Count;
        // The tick separates the two builds, and the one after the second build carries out the
        // pending destruction, without which IsDestroyed could not be relied on below.
        w.Test.Tick();

        cover.Transform.LocalScale = new Vector3(0.25f);
        cover.qualityModifier = 0.5f;
        cover.CoverThatSphere();
        w.Test.Tick();

        Assert.All(first, b => Assert.True(b.IsDestroyed));
        Assert.Equal(["Guide Sphere Object1", "Guide Sphere Object2", "Guide Sphere Object3", "Guide Sphere Object4"], cover.clonedObjectsList.Select(b => b.Name));
        var holders = Rows(cover);
        // The first build's 8 holders stay beside the 2 new ones, and its 143 pivots stay under
        // them, giving 143 + 4 = 147 children. Only the bubbles are replaced, so the tag finds
        // just the 4 new ones.
        Assert.Equal(8 + 2, holders.Count);
        Assert.Equal(pivots + 4, holders.Sum(h => h.ChildCount));
        Assert.Equal(4, w.World.FindAllByTag("PhotoSphere").Count);
    }

    /// <summary>
    /// The expected values fit 38 + 10r up to radius 1 and 42 + 10r above it: 38 + 10 = 48 at r =
    /// 1, 42 + 11 = 53 at r = 1.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 43f)]   // r = 0.5
    [InlineData(2f, 48f)]   // r = 1 exactly still takes the lower rule
    [InlineData(2.2f, 53f)] // r = 1.1
    public void FillToPercentage_ChangesRuleOnlyAboveRadius1(float scale, float expected)
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(scale, 1, pivots: false);
        cover.CoverThatSphere();
        Assert.Equal(expected, cover.fillToPercentage, 3);
    }

    [Fact]
    public void RadiusAbove5Point8_RunsPastTheBottomPoleWithRingCounts()
    {
        using var w = new CaptureTestWorld();
        // A fill of 42 + 10r passes 100 percent at r = 5.8; radius 6 gives 102. Quality 0.05 makes
        // the bubble radius 1 / 0.05 / 20 = 1, which keeps the ring count small.
        var cover = w.GuideSphere(12, 0.05f, pivots: false); // r = 6, b = 1
        cover.CoverThatSphere();

        Assert.Equal(102, cover.fillToPercentage);
        // Half the circumference, 6π = 18.85, divided by a bubble's diameter of 2 gives 9.42,
        // rounded up to 10. Row10 is therefore the bottom pole, and the fill beyond 100 percent
        // adds Row11.
        int rings = (int)MathF.Ceiling(6 * 3.1415927f / 2); // 10
        var counts = PerRing(cover);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "Row" + i), Rows(cover).Select(t => t.Entity.Name));
        Assert.Equal(1, counts[rings]); // the bottom pole
        // Ring 11 repeats the height of ring 9 and gets its slot count, not a pole's single bubble.
        Assert.Equal(counts[9], counts[11]);
        Assert.True(counts[11] > 1);
    }
}
