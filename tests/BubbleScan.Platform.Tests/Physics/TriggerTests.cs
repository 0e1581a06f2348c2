/*
 * Steps a small physics world and checks when overlapping colliders are reported to the components
 * on their entities. A Probe collects the name of the other entity at each report, and its list
 * only grows, so tests compare counts before and after a tick. Setup gives most of them a camera
 * and a bubble that already overlap.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Two spheres of radius 0.1 stand 0.15 apart, less than the 0.2 their radii add up to, so they
    /// overlap from the first step. The probe sits on the camera. The caller must dispose the
    /// world.
    /// </summary>
    static (TestWorld t, Probe probe, Entity bubble) Setup(float frameTime)
    {
        var t = new TestWorld(frameTime);
        var camera = t.Create("camera");
        camera.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.1f; });
        var probe = camera.Add<Probe>();
        var bubble = t.Create("bubble");
        bubble.Tag = "PhotoSphere";
        bubble.Transform.Position = new Vector3(0.15f, 0, 0);
        bubble.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.1f; });
        return (t, probe, bubble);
    }

    [Theory]
    [InlineData(0.02f, 10, 10)]   // one step a frame
    [InlineData(0.1f, 2, 10)]     // a long frame owes five steps
    [InlineData(0.01f, 10, 5)]    // a short frame owes half a step
    public void Overlap_IsReportedAtEveryPhysicsStep(float frameTime, int frames, int expected)
    {
        var (t, probe, _) = Setup(frameTime);
        using (t)
        {
            // Reports follow physics steps of 0.02 s, not frames: two frames of 0.1 s make 0.2 s,
            // hence ten steps and ten reports.
            t.Tick(frames);
            Assert.Equal(expected, probe.Overlaps.Count);
            Assert.All(probe.Overlaps, name => Assert.Equal("bubble", name));
        }
    }

    [Fact]
    public void BothSides_AreTold()
    {
        var (t, _, bubble) = Setup(0.02f);
        using (t)
        {
            var other = bubble.Add<Probe>();
            t.Tick();
            Assert.Equal(new[] { "camera" }, other.Overlaps);
        }
    }

    [Fact]
    public void InactiveEntities_AndDisabledColliders_TakePartInNothing()
    {
        var (t, probe, bubble) = Setup(0.02f);
        using (t)
        {
            bubble.SetActive(false);
            t.Tick(3);
            Assert.Empty(probe.Overlaps);
            bubble.SetActive(true);
            // Active again but with its collider off, the bubble must still go unreported; each
            // switch is enough alone.
            bubble.Get<SphereCollider>()!.Enabled = false;
            t.Tick(3);
            Assert.Empty(probe.Overlaps);
            bubble.Get<SphereCollider>()!.Enabled = true;
            t.Tick(1);
            Assert.Single(probe.Overlaps);
        }
    }

    [Fact]
    public void Colliders_FollowTheirTransforms()
    {
        var (t, probe, bubble) = Setup(0.02f);
        using (t)
        {
            bubble.Transform.Position = new Vector3(5, 0, 0);
            t.Tick();
            Assert.Empty(probe.Overlaps);
            var parent = t.Create("parent");
            // The parent is still at the origin, so the bubble keeps x = 5 both locally and in the
            // world.
            bubble.Transform.SetParent(parent.Transform);
            // Puts the bubble at 5 - 4.9 = 0.1, within reach, though only its parent moved.
            parent.Transform.Position = new Vector3(-5f + 0.1f, 0, 0);
            t.Tick();
            Assert.Single(probe.Overlaps);
            // The bubble's offset of 5 is scaled to 0.5, which puts it at x = -4.4, so the count
            // stays at one.
            parent.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f); // shrinks the bubble out of reach
            t.Tick();
            Assert.Single(probe.Overlaps);
        }
    }

    [Fact]
    public void TwoSolidColliders_AreNotReported_ButABoxTriggerIs()
    {
        using var t = new TestWorld(0.02f);
        var a = t.Create("a");
        a.Add<BoxCollider>();
        var probe = a.Add<Probe>();
        var b = t.Create("b");
        b.Transform.Position = new Vector3(0.9f, 0, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var box = b.Add<BoxCollider>();
        t.Tick();
        Assert.Empty(probe.Overlaps);
        // Nothing else changes between the two ticks, so the boxes overlapped before as well; one
        // trigger in the pair is enough for a report.
        box.IsTrigger = true;
        t.Tick();
        Assert.Equal(new[] { "b" }, probe.Overlaps);
    }

    [Fact]
    public void ManyColliders_OnlyNearOnesAreReported()
    {
        using var t = new TestWorld(0.02f);
        var camera = t.Create("camera");
        camera.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.05f; });
        var probe = camera.Add<Probe>();
        // Lays out 50 columns and 40 rows, 0.2 apart; i / 50 is integer division and gives the
        // row.
        for (int i = 0; i < 2000; i++)
        {
            var e = t.Create($"b{i}");
            e.Transform.Position = new Vector3(i % 50 * 0.2f, i / 50 * 0.2f, 0);
            e.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.04f; });
        }
        camera.Transform.Position = new Vector3(2.0f, 2.0f, 0.05f);
        t.Tick();
        // 510 is column 10, row 10, so b510 sits at (2, 2, 0), 0.05 from the camera and within the
        // radii's sum of 0.09. Its nearest neighbours are about 0.206 away.
        Assert.Equal(new[] { "b510" }, probe.Overlaps);
    }
}
