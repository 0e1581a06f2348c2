using System.Numerics;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// Carries the phone through target points in a short tour (nearest first) while the centre of the
/// view stays on an aim point. It travels on arcs round the aim point, so it never passes through
/// the object, and slow enough for tracking to keep up. What the room allows is the rig's to say: a
/// target that cannot be reached (inside furniture, or behind it) is given up after a moment.
/// </summary>
public sealed class Autopilot
{
    readonly List<Vector3> remaining = new();
    readonly List<Vector3> reached = new();
    readonly List<Vector3> givenUp = new();
    Vector3 aim;
    float dwell, stuck;

    /// <summary>Metres per second along the way; lowered near the aim point so the view turns gently.</summary>
    public float Speed = 0.45f;
    /// <summary>Seconds spent at each target, so the capture sees the phone there.</summary>
    public float DwellTime = 0.3f;
    /// <summary>Degrees per second when turning onto the aim point before setting off.</summary>
    public float TurnSpeed = 120f;
    /// <summary>Seconds without getting any nearer before a target is given up.</summary>
    public float GiveUpTime = 1f;

    public bool Running { get; private set; }
    public IReadOnlyList<Vector3> Reached => reached;
    /// <summary>Targets the room kept the phone from.</summary>
    public IReadOnlyList<Vector3> GivenUp => givenUp;
    public Vector3? CurrentTarget => remaining.Count > 0 ? remaining[0] : null;
    /// <summary>Targets still ahead on the tour, the current one included.</summary>
    public int TargetsLeft => remaining.Count;
    public Vector3 Aim => aim;

    /// <summary>Raised as the phone arrives at each target.</summary>
    public event Action<Vector3>? TargetReached;

    public void Start(IEnumerable<Vector3> targets, Vector3 aimPoint, Vector3 from)
    {
        remaining.Clear();
        reached.Clear();
        givenUp.Clear();
        aim = aimPoint;
        dwell = stuck = 0;
        // Greedy nearest-neighbour order: short enough for a tour of a few dozen points.
        var left = targets.ToList();
        var at = from;
        while (left.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < left.Count; i++)
                if (Vector3.DistanceSquared(left[i], at) < Vector3.DistanceSquared(left[best], at)) best = i;
            at = left[best];
            remaining.Add(at);
            left.RemoveAt(best);
        }
        Running = remaining.Count > 0;
    }

    public void Stop()
    {
        remaining.Clear();
        Running = false;
    }

    /// <summary>One frame of the tour from the given pose; <paramref name="move"/> says where a move from one point towards another ends.</summary>
    internal DevicePose Step(DevicePose pose, float dt, Func<Vector3, Vector3, Vector3>? move = null)
    {
        if (!Running) return pose;
        var position = pose.Position;
        var facing = FacingAim(position, pose.Rotation);

        // Turn onto the aim point first, at a hand's pace.
        float off = DevicePose.AngleBetween(pose.Rotation, facing);
        if (off > 1f)
        {
            float t = MathF.Min(1f, TurnSpeed * dt / off);
            return new DevicePose(position, Quaternion.Slerp(pose.Rotation, facing, t));
        }

        if (dwell > 0)
        {
            dwell -= dt;
            if (dwell <= 0 && remaining.Count == 0) Running = false;
            return new DevicePose(position, facing);
        }

        var target = remaining[0];
        var wanted = AlongArc(position, target, dt);
        bool arrives = Vector3.Distance(wanted, target) < 1e-4f;
        if (arrives) wanted = target;
        var next = move?.Invoke(position, wanted) ?? wanted;
        if (Vector3.Distance(next, wanted) > 1e-4f)
        {
            // Held back: give the target up once the phone has stopped getting nearer to it.
            bool nearer = Vector3.Distance(next, target) < Vector3.Distance(position, target) - 1e-4f;
            stuck = nearer ? 0 : stuck + dt;
            if (stuck >= GiveUpTime)
            {
                stuck = 0;
                remaining.RemoveAt(0);
                givenUp.Add(target);
                if (remaining.Count == 0) Running = false;
            }
            return new DevicePose(next, FacingAim(next, pose.Rotation));
        }
        stuck = 0;
        if (arrives)
        {
            remaining.RemoveAt(0);
            reached.Add(target);
            dwell = MathF.Max(DwellTime, 1e-3f);
            TargetReached?.Invoke(target);
        }
        return new DevicePose(next, FacingAim(next, pose.Rotation));
    }

    Quaternion FacingAim(Vector3 position, Quaternion current)
    {
        var toAim = aim - position;
        if (toAim.LengthSquared() < 1e-6f) return current;
        // Keep the phone's own up, drawn gently upright: looking straight down at the aim point,
        // the world's up says nothing about which way to hold the phone and would spin it.
        var up = Vector3.Transform(Vector3.UnitY, current) + Vector3.UnitY * 0.5f;
        return Core.Transform.LookRotation(toAim, Vector3.Normalize(up));
    }

    // Radius and direction about the aim point change together, so the path bends round the object.
    Vector3 AlongArc(Vector3 from, Vector3 to, float dt)
    {
        var a = from - aim;
        var b = to - aim;
        float ra = a.Length(), rb = b.Length();
        if (ra < 1e-4f || rb < 1e-4f) return MoveStraight(from, to, Speed * dt);
        var da = a / ra;
        var db = b / rb;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(da, db), -1f, 1f));
        float length = angle * (ra + rb) / 2 + MathF.Abs(rb - ra);
        // Keep the view's turn under about 90 degrees a second when close to the aim point.
        float speed = MathF.Min(Speed, 1.6f * MathF.Min(ra, rb));
        if (length <= speed * dt) return to;
        float s = speed * dt / length;
        var direction = Slerp(da, db, angle, s);
        return aim + direction * (ra + (rb - ra) * s);
    }

    static Vector3 MoveStraight(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step ? to : from + d / length * step;
    }

    static Vector3 Slerp(Vector3 a, Vector3 b, float angle, float t)
    {
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        if (MathF.PI - angle < 1e-3f)
        {
            // Opposite directions: go over the top.
            var axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            return Vector3.Normalize(Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t)));
        }
        float sin = MathF.Sin(angle);
        return a * (MathF.Sin((1 - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
    }
}
