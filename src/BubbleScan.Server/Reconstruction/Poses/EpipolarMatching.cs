using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Corner matches between two photos, searched only near where the given poses say a corner's ray lands in
/// the other photo: a band round the segment of its epipolar line between the nearest and farthest depth.
/// A match is kept when the two corners are each other's best and clearly better than the runner-up.
/// </summary>
internal static class EpipolarMatching
{
    const float MinScore = 0.8f;
    /// <summary>The best's distance from a perfect score must be at most this share of the runner-up's.</summary>
    const float Ratio = 0.75f;

    /// <summary>A match, with the signed distance of B's corner from A's corner's predicted epipolar line and its depth in B under the given poses.</summary>
    public readonly record struct Match(int A, int B, float Offset, float InverseDepth);

    public static List<Match> Find(CornerFeatures a, PinholeCamera cameraA, CornerFeatures b, PinholeCamera cameraB,
        float minDepth, float maxDepth, float band)
    {
        var bestOfA = new int[a.Count];
        var bestScoreOfA = new float[a.Count];
        var secondOfA = new float[a.Count];
        var bestOfB = Enumerable.Repeat(-1, b.Count).ToArray();
        var bestScoreOfB = Enumerable.Repeat(-1f, b.Count).ToArray();
        var visited = new int[b.IndexColumns * b.IndexRows];
        var stamp = 0;
        // Photos taken over the top turn against each other about the view: A's patches are turned to match B's.
        var turn = Roll(cameraA, cameraB);
        var descriptor = new float[CornerFeatures.DescriptorLength];

        for (var i = 0; i < a.Count; i++)
        {
            bestOfA[i] = -1;
            bestScoreOfA[i] = secondOfA[i] = -1;
            if (!Segment(cameraA, cameraB, a.Positions[i], minDepth, maxDepth, band, out var start, out var end)) continue;
            stamp++;
            a.DescribeTurned(i, turn, descriptor);
            var direction = end - start;
            var length = direction.Length();
            var step = b.IndexCell;
            var samples = Math.Max(1, (int)MathF.Ceiling(length / step));
            var reach = band + 0.5f * step;
            for (var s = 0; s <= samples; s++)
            {
                var p = start + direction * (s / (float)samples);
                int c0 = Math.Max(0, (int)((p.X - reach) / b.IndexCell)), c1 = Math.Min(b.IndexColumns - 1, (int)((p.X + reach) / b.IndexCell));
                int r0 = Math.Max(0, (int)((p.Y - reach) / b.IndexCell)), r1 = Math.Min(b.IndexRows - 1, (int)((p.Y + reach) / b.IndexCell));
                for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++)
                {
                    var cell = r * b.IndexColumns + c;
                    if (visited[cell] == stamp) continue;
                    visited[cell] = stamp;
                    for (var k = b.IndexStart[cell]; k < b.IndexStart[cell + 1]; k++)
                    {
                        var j = b.IndexItems[k];
                        if (DistanceToSegment(b.Positions[j], start, end) > band) continue;
                        var score = SpanMath.Dot<float>(descriptor, b.Descriptor(j));
                        if (score > bestScoreOfA[i]) { secondOfA[i] = bestScoreOfA[i]; bestScoreOfA[i] = score; bestOfA[i] = j; }
                        else if (score > secondOfA[i]) secondOfA[i] = score;
                        if (score > bestScoreOfB[j]) { bestScoreOfB[j] = score; bestOfB[j] = i; }
                    }
                }
            }
        }

        var matches = new List<Match>();
        for (var i = 0; i < a.Count; i++)
        {
            var j = bestOfA[i];
            if (j < 0 || bestOfB[j] != i || bestScoreOfA[i] < MinScore) continue;
            if (1 - bestScoreOfA[i] > Ratio * (1 - secondOfA[i])) continue;
            Segment(cameraA, cameraB, a.Positions[i], minDepth, maxDepth, float.MaxValue / 4, out var start, out var end);
            var along = Vector2.Normalize(end - start);
            var offset = Vector2.Dot(b.Positions[j] - start, new Vector2(-along.Y, along.X));
            var depth = DepthInB(cameraA, a.Positions[i], cameraB, b.Positions[j]);
            if (depth > 0) matches.Add(new Match(i, j, offset, 1 / depth));
        }
        return matches;
    }

    /// <summary>The angle, in B's pixel axes, at which A's image rightward direction appears in B.</summary>
    public static float Roll(PinholeCamera a, PinholeCamera b)
    {
        var right = b.ToCamera(b.Position + Vector3.Transform(Vector3.UnitX, a.ToWorldAxes));
        return MathF.Atan2(-right.Y, right.X);
    }

    /// <summary>Where the ray through a pixel of A lands in B between two depths, clipped to B's frame widened by the band.</summary>
    static bool Segment(PinholeCamera a, PinholeCamera b, Vector2 pixel, float minDepth, float maxDepth, float band,
        out Vector2 start, out Vector2 end)
    {
        start = end = default;
        var near = b.ToCamera(a.Unproject(pixel.X, pixel.Y, minDepth));
        var far = b.ToCamera(a.Unproject(pixel.X, pixel.Y, maxDepth));
        const float front = 0.01f;
        if (near.Z < front && far.Z < front) return false;
        if (near.Z < front) near = Vector3.Lerp(near, far, (front - near.Z) / (far.Z - near.Z));
        if (far.Z < front) far = Vector3.Lerp(near, far, (front - near.Z) / (far.Z - near.Z));
        start = new Vector2(b.Cx + b.Fx * near.X / near.Z, b.Cy - b.Fy * near.Y / near.Z);
        end = new Vector2(b.Cx + b.Fx * far.X / far.Z, b.Cy - b.Fy * far.Y / far.Z);
        return Clip(ref start, ref end, -band, -band, b.Width + band, b.Height + band);
    }

    /// <summary>The depth in B of the point nearest both rays.</summary>
    static float DepthInB(PinholeCamera a, Vector2 pa, PinholeCamera b, Vector2 pb)
    {
        var da = Vector3.Normalize(Vector3.Transform(a.CameraRay(pa.X, pa.Y), a.ToWorldAxes));
        var db = Vector3.Normalize(Vector3.Transform(b.CameraRay(pb.X, pb.Y), b.ToWorldAxes));
        var w = a.Position - b.Position;
        var c = Vector3.Dot(da, db);
        var denominator = 1 - c * c;
        if (denominator < 1e-8f) return 0;
        var tb = (Vector3.Dot(db, w) - c * Vector3.Dot(da, w)) / denominator;
        return b.ToCamera(b.Position + tb * db).Z;
    }

    /// <summary>Liang–Barsky clipping of a segment to a rectangle; false when none of it is inside.</summary>
    static bool Clip(ref Vector2 start, ref Vector2 end, float x0, float y0, float x1, float y1)
    {
        float t0 = 0, t1 = 1;
        var d = end - start;
        bool Edge(float p, float q)
        {
            if (MathF.Abs(p) < 1e-9f) return q >= 0;
            var t = q / p;
            if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
        if (!Edge(-d.X, start.X - x0) || !Edge(d.X, x1 - start.X) || !Edge(-d.Y, start.Y - y0) || !Edge(d.Y, y1 - start.Y)) return false;
        var s = start;
        start = s + t0 * d;
        end = s + t1 * d;
        return true;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var lengthSquared = d.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, d) / lengthSquared, 0, 1) : 0;
        return Vector2.Distance(p, a + t * d);
    }
}
