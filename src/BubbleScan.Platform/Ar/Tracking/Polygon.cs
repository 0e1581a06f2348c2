using System.Numerics;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>Convex hulls and point-in-polygon tests in a plane's own 2D coordinates.</summary>
public static class Polygon
{
    /// <summary>The convex hull, counter-clockwise, without collinear points (Andrew's monotone chain).</summary>
    public static List<Vector2> ConvexHull(IEnumerable<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3) return sorted;
        var hull = new List<Vector2>(sorted.Count + 1);
        foreach (var p in sorted) AddTurning(hull, p, 0);
        // The upper chain may pop back to, but not past, the last point of the lower one.
        int lowerEnd = hull.Count - 1;
        for (int i = sorted.Count - 2; i >= 0; i--) AddTurning(hull, sorted[i], lowerEnd);
        hull.RemoveAt(hull.Count - 1); // the first point closes the chain twice
        return hull;

        static void AddTurning(List<Vector2> hull, Vector2 p, int keep)
        {
            while (hull.Count >= keep + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Even-odd rule, so it holds for any simple polygon, convex or not.</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        float twice = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            twice += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return MathF.Abs(twice) / 2f;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> polygon)
    {
        var sum = Vector2.Zero;
        foreach (var p in polygon) sum += p;
        return polygon.Count == 0 ? sum : sum / polygon.Count;
    }
}
