using System.Numerics;
using BubbleScan.Platform.Ar.Room;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// Keeps the phone in the free space of the room: inside the walls, and out of the furniture and the
/// object on the table by a small margin. Furniture is the room's solid boxes; the object is a stack
/// of thin discs, each as wide as the mesh is in that slice, so the phone can come close to a vase's
/// neck and not only to its belly.
/// </summary>
public sealed class RoomCollision
{
    /// <summary>How close the phone comes to furniture and the object, in metres.</summary>
    public const float Margin = 0.02f;
    /// <summary>How close it comes to the walls, floor and ceiling.</summary>
    public const float WallMargin = 0.12f;
    const float SliceHeight = 0.004f;
    // Longest step tested at once: thinner than any board with its margins, so nothing is jumped over.
    const float StepLength = 0.01f;

    readonly SimulatedRoom room;
    ObjectSlices? slices;
    // The object's slices, measured on a worker as the room's collision is made: the first move
    // of the phone, in an AR scene's first frame, need not.
    Task<ObjectSlices>? measuring;

    public RoomCollision(SimulatedRoom room)
    {
        this.room = room;
        var scanned = room.ScanObject;
        if (scanned != null) measuring = Task.Run(() => ObjectSlices.Measure(scanned));
    }

    /// <summary>Whether a point lies in furniture or the object, or nearer to them than the margin.</summary>
    public bool Blocked(Vector3 p, float margin = Margin)
    {
        var m = new Vector3(margin);
        foreach (var box in room.Occluders)
        {
            if (box.Name == SimulatedRoom.ScanObjectPartName) continue;
            if (Inside(p, box.Min - m, box.Max + m)) return true;
        }
        foreach (var (min, max) in room.Solids)
            if (Inside(p, min - m, max + m)) return true;
        return InObject(p, margin);
    }

    /// <summary>
    /// Where the phone ends when it tries to move from one point to another: the move is kept inside
    /// the walls and slides along whatever it meets. A phone that starts inside something may move out.
    /// </summary>
    public Vector3 Move(Vector3 from, Vector3 to, float margin = Margin)
    {
        to = room.Clamp(to, WallMargin);
        if (Blocked(from, margin)) return to;
        var delta = to - from;
        int steps = Math.Max(1, (int)MathF.Ceiling(delta.Length() / StepLength));
        var step = delta / steps;
        var p = from;
        for (int i = 0; i < steps; i++)
        {
            var before = p;
            // Axis by axis, so a move against a face keeps its part along the face.
            for (int a = 0; a < 3; a++)
                p = AlongAxis(p, a, step[a], margin);
            if (p == before) break;
        }
        return p;
    }

    // The longest part of a step along one axis that stays free, found by halving, so the phone
    // stops at the margin rather than up to a step short of it.
    Vector3 AlongAxis(Vector3 p, int axis, float step, float margin)
    {
        var q = p;
        q[axis] += step;
        if (!Blocked(q, margin)) return q;
        float free = 0, blocked = step;
        for (int i = 0; i < 8; i++)
        {
            float mid = (free + blocked) / 2;
            q = p;
            q[axis] += mid;
            if (Blocked(q, margin)) blocked = mid;
            else free = mid;
        }
        q = p;
        q[axis] += free;
        return q;
    }

    static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    bool InObject(Vector3 p, float margin)
    {
        var (_, sliceRadii, axis, bottom) = Slices();
        var local = p - room.ScanObjectBase;
        float from = local.Y - margin - bottom, to = local.Y + margin - bottom;
        int first = Math.Max(0, (int)MathF.Floor(from / SliceHeight));
        int last = Math.Min(sliceRadii.Length - 1, (int)MathF.Floor(to / SliceHeight));
        float flat = new Vector2(local.X - axis.X, local.Z - axis.Z).Length();
        // Within the margin of a slice's disc: a ball of the margin's radius rolled round the stack.
        for (int i = first; i <= last; i++)
        {
            if (sliceRadii[i] <= 0) continue;
            float lo = bottom + i * SliceHeight, hi = lo + SliceHeight;
            float dy = MathF.Max(0, MathF.Max(lo - local.Y, local.Y - hi));
            if (dy >= margin) continue;
            if (flat < sliceRadii[i] + MathF.Sqrt(margin * margin - dy * dy)) return true;
        }
        return false;
    }

    ObjectSlices Slices()
    {
        if (slices != null && ReferenceEquals(slices.Object, room.ScanObject)) return slices;
        if (measuring is { } ahead)
        {
            measuring = null;
            var measured = ahead.GetAwaiter().GetResult();
            if (ReferenceEquals(measured.Object, room.ScanObject)) return slices = measured;
        }
        return slices = ObjectSlices.Measure(room.ScanObject);
    }

    /// <summary>The object as a stack of discs: each slice's widest reach from the vertical axis through the mesh's centre.</summary>
    sealed record ObjectSlices(ScanObject Object, float[] Radii, Vector3 Axis, float Bottom)
    {
        // Each slice is as wide as the part of the mesh inside it: the farthest point from the axis of a
        // triangle cut by the slice's two planes lies on a corner of the cut piece, so the corners inside
        // the slice and the edges' crossings of its planes are all that need measuring.
        public static ObjectSlices Measure(ScanObject scanned)
        {
            var mesh = scanned.Mesh;
            var (min, max) = mesh.Bounds();
            var axis = (min + max) / 2;
            float bottom = min.Y;
            var sliceRadii = new float[Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / SliceHeight) + 1)];
            var positions = mesh.Positions;
            var triangles = mesh.Triangles;
            Span<Vector3> corners = stackalloc Vector3[3];
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                corners[0] = positions[triangles[t]];
                corners[1] = positions[triangles[t + 1]];
                corners[2] = positions[triangles[t + 2]];
                float yMin = MathF.Min(corners[0].Y, MathF.Min(corners[1].Y, corners[2].Y));
                float yMax = MathF.Max(corners[0].Y, MathF.Max(corners[1].Y, corners[2].Y));
                int lo = Math.Max(0, (int)MathF.Floor((yMin - bottom) / SliceHeight));
                int hi = Math.Min(sliceRadii.Length - 1, (int)MathF.Floor((yMax - bottom) / SliceHeight));
                for (int i = lo; i <= hi; i++)
                {
                    float sliceLo = bottom + i * SliceHeight, sliceHi = sliceLo + SliceHeight;
                    float widest = 0;
                    for (int k = 0; k < 3; k++)
                    {
                        var a = corners[k];
                        var b = corners[(k + 1) % 3];
                        if (a.Y >= sliceLo && a.Y <= sliceHi) widest = MathF.Max(widest, Radial(a, axis));
                        widest = MathF.Max(widest, Crossing(a, b, sliceLo, axis));
                        widest = MathF.Max(widest, Crossing(a, b, sliceHi, axis));
                    }
                    sliceRadii[i] = MathF.Max(sliceRadii[i], widest);
                }
            }
            return new ObjectSlices(scanned, sliceRadii, axis, bottom);
        }

        // The distance from the axis where an edge crosses a horizontal plane; 0 when it does not.
        static float Crossing(Vector3 a, Vector3 b, float y, Vector3 axis)
        {
            if ((a.Y - y) * (b.Y - y) > 0 || a.Y == b.Y) return 0;
            return Radial(Vector3.Lerp(a, b, (y - a.Y) / (b.Y - a.Y)), axis);
        }

        static float Radial(Vector3 v, Vector3 axis) => new Vector2(v.X - axis.X, v.Z - axis.Z).Length();
    }
}
