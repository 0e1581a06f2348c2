/*
 * Casts rays through a small fixed scene and checks which colliders are hit, in what order and how
 * far away. Every test builds its own scene with Row, queries World.Physics and compares entity
 * names. The later tests change the scene first, by deactivating an entity or resizing colliders.
 */
using System.Numerics;
using BubbleScan.Platform.Physics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Spheres of radius 0.5 stand at z = 2, 4 and 6 with a box at 8. They are created out of
    /// order, so a nearest-first result cannot come from creation order. "near" is a trigger, which
    /// rays must hit as well. The caller disposes the world.
    /// </summary>
    static TestWorld Row()
    {
        var t = new TestWorld();
        foreach (var (name, z, trigger) in new[] { ("far", 6f, false), ("near", 2f, true), ("mid", 4f, false) })
        {
            var e = t.Create(name);
            e.Transform.Position = new Vector3(0, 0, z);
            e.Add<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = trigger; });
        }
        var box = t.Create("box");
        box.Transform.Position = new Vector3(0, 0, 8);
        box.Add<BoxCollider>();
        return t;
    }

    [Theory]
    [InlineData(100f, new[] { "near", "mid", "far", "box" })]
    [InlineData(5f, new[] { "near", "mid" })]
    [InlineData(1f, new string[0])]
    public void RaycastAll_NearestFirst_WithinTheLength(float length, string[] expected)
    {
        using var t = Row();
        // The spheres' front faces lie at 1.5, 3.5 and 5.5, so a length of 5 stops before "far"
        // and a length of 1 reaches nothing.
        var hits = t.World.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), length);
        Assert.Equal(expected, hits.Select(h => h.Entity.Name));
        // Distance runs to the surface, not the centre: 2 - 0.5 = 1.5.
        if (hits.Count > 0) Assert.Equal(1.5f, hits[0].Distance, 3);
    }

    [Fact]
    public void Ray_NeverHitsTheColliderItStartsIn()
    {
        using var t = Row();
        // z = 2.1 is inside "near", which spans 1.5 to 2.5, so "mid" comes first.
        Assert.True(t.World.Physics.Raycast(new Ray(new Vector3(0, 0, 2.1f), Vector3.UnitZ), out var hit));
        Assert.Equal("mid", hit.Entity.Name);
        Assert.True(t.World.Physics.Raycast(new Ray(new Vector3(0, 0, 8.2f), -Vector3.UnitZ), out hit));
        Assert.Equal("far", hit.Entity.Name);
    }

    [Fact]
    public void Ray_MissesInactiveAndSideways()
    {
        using var t = Row();
        // No tick follows, so the query must heed the change at once.
        t.World.Find("near")!.SetActive(false);
        Assert.True(t.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("mid", hit.Entity.Name);
        Assert.False(t.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }

    [Fact]
    public void AColliderMadeLargerInPlace_IsHitAtItsNewSize()
    {
        using var t = Row();
        var aside = new Ray(new Vector3(1, 0, 0), Vector3.UnitZ);
        Assert.Empty(t.World.Physics.RaycastAll(aside, 100));
        t.Tick();

        // The ray runs at x = 1, so a radius of 1.2 and a half width of 1.5 now reach it, while
        // "mid" and "far" still end at 0.5.
        t.World.Find("near")!.Get<SphereCollider>()!.Radius = 1.2f;
        t.World.Find("box")!.Get<BoxCollider>()!.Size = new Vector3(3, 3, 1);
        t.Tick();
        Assert.Equal(["near", "box"], t.World.Physics.RaycastAll(aside, 100).Select(h => h.Entity.Name));
    }
}
