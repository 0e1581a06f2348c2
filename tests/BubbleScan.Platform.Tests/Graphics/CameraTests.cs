/*
 * Checks the camera's mapping between world space, screen pixels and picking rays, and how the
 * main camera is chosen. MakeCamera fixes the screen at 540 × 960, which the expected pixel values
 * rely on. Screen points carry pixels in x and y and the depth along the view direction in z. The
 * ray tests build on ScreenToWorld and on the world's physics.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Graphics;

public class CameraTests
{
    /// <summary>
    /// The camera entity has no parent, so its local angles are also its world angles. The screen
    /// size is set on the world, so a second camera made in the same world shares it.
    /// </summary>
    static Camera MakeCamera(TestWorld t, Vector3 position, Vector3 euler, float fov = 60)
    {
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        var e = t.Create("Camera");
        e.Tag = Camera.MainCameraTag;
        e.Transform.Position = position;
        e.Transform.LocalEulerAngles = euler;
        return e.Add<Camera>(c => c.FieldOfView = fov);
    }

    [Theory]
    [InlineData(270f, 480f, 2f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(540f, 960f, 7f)]
    [InlineData(13.5f, 901f, 0.1f)]
    public void ScreenToWorld_RoundTripsThroughWorldToScreen(float x, float y, float depth)
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, new Vector3(1, 1.5f, -2), new Vector3(20, 35, 5), fov: 55);
        var world = camera.ScreenToWorld(new Vector3(x, y, depth));
        var back = camera.WorldToScreen(world);
        // Pixels are compared to 2 decimals and depth to 4, since pixel values run to hundreds and
        // lose more float precision.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 4);
        // Depth is along the view direction, not the distance from the camera.
        Assert.Equal(depth, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 4);
    }

    [Fact]
    public void Screen_IsPixelsFromTheBottomLeft_YUp()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vector3.Zero, Vector3.Zero, fov: 90);
        Assert.Equal(new Vector3(270, 480, 3), camera.WorldToScreen(new Vector3(0, 0, 3)));
        // With a 90° vertical field of view the top edge is as far up as the point is deep.
        var top = camera.WorldToScreen(new Vector3(0, 3, 3));
        Assert.Equal(960, top.Y, 3);
        // The half width at depth 3 is the half height, 3, times the aspect 540 / 960, which is
        // 1.6875; a point there lands on the right edge.
        var right = camera.WorldToScreen(new Vector3(3 * 540f / 960f, 0, 3));
        Assert.Equal(540, right.X, 3);
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(10f, 950f)]
    [InlineData(500f, 30f)]
    public void RayThrough_PassesThroughTheScreenPointAtEveryDepth(float x, float y)
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, new Vector3(0, 1.4f, 0), new Vector3(-10, 120, 0));
        var ray = camera.RayThrough(new Vector2(x, y));
        Assert.Equal(1, ray.Direction.Length(), 4);
        // The ray starts on the near plane, not at the eye, so its origin's depth equals
        // NearClipPlane.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 4);
        foreach (var depth in new[] { 0.5f, 2f, 9f })
        {
            var expected = camera.ScreenToWorld(new Vector3(x, y, depth));
            // Projects the expected point onto the ray. The point at that length is the nearest
            // one on the line, so the distance checked below is how far the ray misses.
            var along = Vector3.Dot(expected - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), expected) < 1e-4f);
        }
    }

    [Fact]
    public void RayThrough_TheCentreHitsWhatTheCameraFaces()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vector3.Zero, new Vector3(0, 90, 0));
        var target = t.Create("target");
        // A yaw of 90° faces the camera along +x, so this target is straight ahead and the ray
        // through the screen's centre must meet it.
        target.Transform.Position = new Vector3(4, 0, 0);
        target.Add<SphereCollider>();
        Assert.True(t.World.Physics.Raycast(camera.RayThrough(t.World.ScreenSize / 2), out var hit));
        Assert.Equal("target", hit.Entity.Name);
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var t = new TestWorld();
        // Made first but left untagged, so the lookup has to skip it even when no tagged camera
        // remains.
        var other = t.Create("Other").Add<Camera>();
        var first = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(t, Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.Main(t.World));
        first.Enabled = false;
        Assert.Same(second, Camera.Main(t.World));
        // Deactivating the entity must rule its camera out just as clearing Enabled did for the
        // first, though this component is itself still enabled.
        second.Entity.SetActive(false);
        Assert.Null(Camera.Main(t.World));
        Assert.NotNull(other);
    }
}
