using BubbleScan.Platform.Ar.Room;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>
/// Which of the room's details the camera sees now: in view, facing it, near enough and not hidden.
/// Rechecked a few times a second, as a phone's tracker refreshes its feature points.
/// </summary>
sealed class FeatureTracker
{
    const float Interval = 0.1f;
    public const float MaxDistance = 5f;
    readonly SimulatedRoom room;
    readonly List<FeaturePoint> visible = new();
    float sinceUpdate = float.MaxValue;

    public FeatureTracker(SimulatedRoom room) => this.room = room;

    public IReadOnlyList<FeaturePoint> Visible => visible;
    public int Version { get; private set; }

    /// <summary>How much detail the view shows, for tracking to judge (see <see cref="ViewDetail"/>).</summary>
    public float Detail { get; private set; }

    public void Update(PhoneView view, float dt, bool force = false)
    {
        sinceUpdate += dt;
        if (!force && sinceUpdate < Interval) return;
        sinceUpdate = 0;
        Evaluate(view, room, visible);
        Detail = ViewDetail.Measure(view, room);
        Version++;
    }

    public static void Evaluate(PhoneView view, SimulatedRoom room, List<FeaturePoint> into)
    {
        into.Clear();
        foreach (var f in room.Features)
        {
            if (!view.Sees(f.Position, MaxDistance)) continue;
            var toCamera = view.Position - f.Position;
            if (System.Numerics.Vector3.Dot(toCamera, f.Normal) < 0.1f * toCamera.Length()) continue;
            if (room.Blocked(view.Position, f.Position + f.Normal * 0.005f, f.Owner)) continue;
            into.Add(f);
        }
    }
}
