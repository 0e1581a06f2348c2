/*
 * Checks how entity transforms turn Euler angles into rotations and combine them through a parent
 * chain. Angles are in degrees, with +z as forward, +x as right and +y as up. The Euler tests work
 * on bare quaternions, while the others build entities in a TestWorld that is disposed when the
 * test ends. Vector results mostly go through Near, which absorbs floating-point rounding.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance rather than per component, so the tolerance bounds the total error. The
    /// message prints both vectors because a bare failed condition would not show them.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch up
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAngles_TurnForward(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void EulerAngles_ApplyZThenXThenY()
    {
        var combined = EulerAngles.ToQuaternion(new Vector3(30, 40, 50));
        // System.Numerics applies the right-hand factor of a quaternion product first, so reading
        // right to left this rolls about z, then pitches about x, then yaws about y.
        var stepwise = EulerAngles.ToQuaternion(new Vector3(0, 40, 0)) * EulerAngles.ToQuaternion(new Vector3(30, 0, 0)) * EulerAngles.ToQuaternion(new Vector3(0, 0, 50));
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Vector3.Transform(v, stepwise), Vector3.Transform(v, combined));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(0, 90, -90)]
    [InlineData(10, 200, 0)]
    [InlineData(-45, 0, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        var v = new Vector3(0.2f, 0.7f, -0.4f);
        // Compares what the rotations do to a vector, not the angles or quaternions: different
        // Euler triples can give the same rotation, as can q and -q.
        Near(Vector3.Transform(v, q), Vector3.Transform(v, back));
    }

    [Fact]
    public void WorldPlacement_UnderScaledAndRotatedParents()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The parent's scale acts first, then its rotation, then its position: (0, 0, 1) doubles
        // to (0, 0, 2), the 90° yaw turns it to (2, 0, 0), and adding (1, 0, 0) gives (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(1, 4, 0);
        // Setting a world position runs the parent's placement backwards: (1, 4, 0) less (1, 0, 0)
        // is (0, 4, 0), the yaw leaves it alone, and halving gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0); // children follow a moved parent
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_KeepingWorldPlacement()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        parent.Transform.LocalPosition = new Vector3(5, 1, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var e = t.Create("e");
        e.Transform.Position = new Vector3(1, 2, 3);
        e.Transform.EulerAnglesWorld = new Vector3(10, 20, 30);
        var rotationBefore = e.Transform.Rotation;

        e.Transform.SetParent(parent.Transform, keepWorld: true);

        Near(new Vector3(1, 2, 3), e.Transform.Position);
        // World scale stays 1 under a parent of scale 0.5 only if the local scale is raised to 2
        // on attaching.
        Near(Vector3.One, e.Transform.LossyScale);
        Near(Vector3.Transform(Vector3.UnitZ, rotationBefore), e.Transform.Forward);

        var moved = t.Create("m");
        moved.Transform.LocalPosition = new Vector3(1, 0, 0);
        moved.Transform.SetParent(parent.Transform, keepWorld: false);
        // Without keepWorld the local values are kept untouched, hence the exact comparison, and
        // the entity's world placement shifts with its new parent.
        Assert.Equal(new Vector3(1, 0, 0), moved.Transform.LocalPosition);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        using var t = new TestWorld();
        var e = t.Create("e");
        e.Transform.Position = new Vector3(1, 1, 1);
        e.Transform.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, e.Transform.Forward);
        // The target is level with the entity and 4 units to its left, so this is a pure yaw and
        // up must stay +y.
        e.Transform.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, e.Transform.Forward);
        Near(Vector3.UnitY, e.Transform.Up);
    }

    [Fact]
    public void ChildrenByIndexAndName()
    {
        using var t = new TestWorld();
        var p = t.Create("p");
        t.Create("a", p.Transform);
        t.Create("b", p.Transform);
        Assert.Equal(2, p.Transform.ChildCount);
        // Indices follow the order of creation, so the second child made is at index 1.
        Assert.Equal("b", p.Transform.GetChild(1).Entity.Name);
        Assert.Equal("a", p.Transform.Find("a")!.Entity.Name);
        Assert.Null(p.Transform.Find("c"));
    }
}
