using System.Numerics;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Ar.Tracking;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The simulated phone of one world: the room it stands in, the device pose, tracking, plane
/// detection and feature points. One per world (<c>world.Single&lt;ArPlatform&gt;()</c>); the AR
/// components are its windows, so copies of them brought by later scenes all see the same session.
/// </summary>
public sealed class ArPlatform
{
    readonly World world;
    int advancedFrame = -1;
    int planesFrame = -1;

    public ArPlatform(World world, ScanObject? scanObject = null)
    {
        this.world = world;
        Room = new SimulatedRoom(scanObject ?? ScanObject.BuiltIn());
        Device = new DeviceRig(Room) { KeyboardCaptured = world.KeyboardCaptured };
        Tracking = new TrackingModel();
        Features = new FeatureTracker(Room);
        Planes = new PlaneDetector(Room);
    }

    /// <summary>The world's platform, made on first use.</summary>
    public static ArPlatform Of(World world)
    {
        if (world.Single<ArPlatform>() is { } existing) return existing;
        var platform = new ArPlatform(world);
        world.SetSingle(platform);
        return platform;
    }

    public SimulatedRoom Room { get; }
    public DeviceRig Device { get; }
    public TrackingModel Tracking { get; }
    internal FeatureTracker Features { get; }
    public PlaneDetector Planes { get; }

    /// <summary>Vertical field of view of the phone's camera in degrees; the AR camera is set to it.</summary>
    public float VerticalFieldOfView = 60f;

    public float Aspect => world.Screen.Height > 0 ? world.Screen.Width / (float)world.Screen.Height : 1f;

    /// <summary>What the rear camera sees now, from the phone's true pose.</summary>
    public PhoneView View => new(Device.Pose, VerticalFieldOfView, Aspect);

    /// <summary>The view from where tracking believes the phone is; the AR camera's view.</summary>
    public PhoneView TrackedView => new(Tracking.TrackedPose, VerticalFieldOfView, Aspect);

    /// <summary>The feature points the camera sees now.</summary>
    public IReadOnlyList<FeaturePoint> VisibleFeatures => Features.Visible;

    /// <summary>How much detail the camera sees now; below <see cref="TrackingModel.MinDetail"/> it cannot track.</summary>
    public float ViewDetail => Features.Detail;

    /// <summary>Puts another object on the table (an OBJ and its PNG, say) in place of the current one.</summary>
    public void ReplaceScanObject(Graphics.Mesh mesh, Graphics.Image texture, float height = ScanObject.BuiltInHeight) =>
        Room.ReplaceScanObject(ScanObject.FromModel(mesh, texture, height));

    /// <summary>
    /// Moves the phone and updates tracking, once per frame however many AR components ask. Every AR
    /// component calls it first thing in its frame step.
    /// </summary>
    public void Advance()
    {
        if (advancedFrame == world.Clock.FrameCount) return;
        advancedFrame = world.Clock.FrameCount;
        float dt = world.Clock.DeltaTime;
        bool jumped = Device.Update(world.Input, dt);
        Features.Update(View, dt, force: jumped);
        Tracking.Update(Device.Pose, jumped, dt, Room.Lights.TooDark, Features.Detail);
    }

    /// <summary>Runs plane detection for this frame; the plane tracker asks while it is enabled.</summary>
    internal void DetectPlanes()
    {
        if (planesFrame == world.Clock.FrameCount) return;
        planesFrame = world.Clock.FrameCount;
        if (Tracking.State == ArSessionState.Tracking) Planes.Update(View, world.Clock.DeltaTime);
    }

    /// <summary>
    /// The ray's hits on tracked planes, nearest first. With withinPolygon only hits inside a plane's
    /// polygon count; otherwise the plane counts as infinite.
    /// </summary>
    public int Raycast(Ray ray, List<ArRaycastHit> hits, bool withinPolygon = true)
    {
        hits.Clear();
        var direction = Vector3.Normalize(ray.Direction);
        foreach (var plane in Planes.Tracked)
        {
            if (MathF.Abs(direction.Y) < 1e-6f) continue;
            float t = (plane.Center.Y - ray.Origin.Y) / direction.Y;
            if (t <= 0) continue;
            var point = ray.Origin + direction * t;
            if (withinPolygon && !plane.Contains(point)) continue;
            hits.Add(new ArRaycastHit(plane.Id, new HitPose(point, FacingBack(direction, plane.Normal)), t,
                withinPolygon ? TrackableType.PlaneWithinPolygon : TrackableType.PlaneWithinInfinity));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count;
    }

    // Up is the plane's normal; forward points back towards the viewer, so a placed thing faces the user.
    static Quaternion FacingBack(Vector3 direction, Vector3 normal)
    {
        var back = -direction;
        var flat = back - normal * Vector3.Dot(back, normal);
        if (flat.LengthSquared() < 1e-8f) flat = Vector3.Cross(normal, Vector3.UnitX);
        return Transform.LookRotation(flat, normal);
    }
}
