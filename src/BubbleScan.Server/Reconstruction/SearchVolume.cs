using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Where depth is searched: the guide sphere and, once a first pass has found the object, the box round it
/// (world axes). A ray's span is its part inside both.
/// </summary>
internal readonly record struct SearchVolume(ScanBounds Sphere, Vector3? BoxMin = null, Vector3? BoxMax = null)
{
    public bool Contains(Vector3 p) =>
        Sphere.InSphere(p) && (BoxMin is not { } min || BoxMax is not { } max
            || (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z));

    public Vector3 Min => BoxMin ?? Sphere.Center - new Vector3(Sphere.Radius);
    public Vector3 Max => BoxMax ?? Sphere.Center + new Vector3(Sphere.Radius);

    public bool Span(Vector3 origin, Vector3 direction, out float near, out float far)
    {
        if (!Sphere.SphereSpan(origin, direction, out near, out far)) return false;
        if (BoxMin is not { } min || BoxMax is not { } max) return far > near;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = Math.Max(near, t0);
            far = Math.Min(far, t1);
        }
        return far > near;
    }

    /// <summary>
    /// The box round the points found above the plane (their 2nd to 98th percentiles across the plane and their
    /// 99.5th upwards, grown by a margin), reaching down below the plane so the object's foot is searched too; null when too few.
    /// </summary>
    public static SearchVolume? AroundObject(ScanBounds sphere, IReadOnlyList<Vector3> points, float margin, float minHeight)
    {
        var above = points.Where(p => sphere.HeightAbovePlane(p) > minHeight && sphere.InSphere(p)).ToList();
        if (above.Count < 50) return null;
        Vector3 min = default, max = default;
        var n = sphere.PlaneNormal;
        for (var axis = 0; axis < 3; axis++)
        {
            var values = above.Select(p => p[axis]).Order().ToArray();
            // Across the plane stray points are cut off; upwards the object may end in a thin top that few points show,
            // so only the very highest go.
            var upright = MathF.Abs(n[axis]) >= 0.5f;
            min[axis] = values[upright && n[axis] < 0 ? values.Length / 200 : values.Length / 50] - margin;
            max[axis] = values[upright && n[axis] > 0 ? values.Length * 199 / 200 : values.Length * 49 / 50] + margin;
        }
        // Down to the plane (a little past it), whichever way up the plane lies.
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(n[axis]) < 0.5f) continue;
            var planeAt = sphere.PlanePoint[axis] - MathF.Sign(n[axis]) * margin / 2;
            if (n[axis] > 0) min[axis] = Math.Min(min[axis], planeAt); else max[axis] = Math.Max(max[axis], planeAt);
        }
        return new SearchVolume(sphere, min, max);
    }
}
