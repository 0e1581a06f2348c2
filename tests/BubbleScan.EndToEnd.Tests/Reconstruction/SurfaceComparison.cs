/*
 * Measures how closely a reconstructed mesh matches the true one, in both directions. A
 * WorldSurface holds triangles in world coordinates and files them in a grid when constructed;
 * Samples draws points from it and Distance uses the grid to find how far a point lies from it.
 * SurfaceFigures.Measure samples the reconstruction against the truth for accuracy, then the truth
 * against the reconstruction for completeness. For the second it draws the truth into one depth
 * buffer per photo with DepthOf, and Sees compares each sample with those buffers. Nothing here
 * changes a surface after construction, which lets the parallel loops share it without locks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BubbleScan.CaptureData;

namespace BubbleScan.EndToEnd.Tests.Reconstruction;

/// <summary>A triangle soup in AR world coordinates, with a grid for nearest-point queries.</summary>
public sealed class WorldSurface
{
    /// <summary>
    /// The cell's edge in world units; the grid's keys and the ring count in Distance both depend
    /// on it.
    /// </summary>
    const float Cell = 0.01f;
    readonly Vector3[] positions;
    readonly int[] triangles;
    /// <summary>
    /// Maps a cell to the triangles whose bounding box touches it, so one triangle can stand in
    /// many lists.
    /// </summary>
    readonly Dictionary<(int, int, int), List<int>> grid = [];

    /// <summary>
    /// The arrays are kept, not copied: changing them afterwards would leave the grid out of step
    /// with the triangles.
    /// </summary>
    public WorldSurface(Vector3[] positions, int[] triangles)
    {
        this.positions = positions;
        this.triangles = triangles;
        for (var f = 0; f < triangles.Length / 3; f++)
        {
            Vector3 a = positions[triangles[3 * f]], b = positions[triangles[3 * f + 1]], c = positions[triangles[3 * f + 2]];
            // Files the triangle under every cell of its bounding box, more than it may cross but
            // never fewer. One spanning x from 0.005 to 0.025 takes x cells 0 to 2.
            var (lo, hi) = (CellOf(Vector3.Min(a, Vector3.Min(b, c))), CellOf(Vector3.Max(a, Vector3.Max(b, c))));
            for (var x = lo.Item1; x <= hi.Item1; x++)
            for (var y = lo.Item2; y <= hi.Item2; y++)
            for (var z = lo.Item3; z <= hi.Item3; z++)
            {
                if (!grid.TryGetValue((x, y, z), out var list)) grid[(x, y, z)] = list = [];
                list.Add(f);
            }
        }
    }

    public int TriangleCount => triangles.Length / 3;
    public Vector3[] Positions => positions;
    public int[] Triangles => triangles;

    /// <summary>An OBJ's positions and faces placed by model.json (world = rotation · model + position).</summary>
    public static WorldSurface FromResult(string objText, string modelJson)
    {
        using var json = JsonDocument.Parse(modelJson);
        var p = json.RootElement.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var r = json.RootElement.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The rotation array is read in the order x, y, z, w.
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        var position = new Vector3(p[0], p[1], p[2]);
        var vertices = new List<Vector3>();
        var faces = new List<int>();
        foreach (var line in objText.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0] == "v")
            {
                var v = new Vector3(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture),
                    float.Parse(parts[3], CultureInfo.InvariantCulture));
                vertices.Add(Vector3.Transform(v, rotation) + position);
            }
            else if (parts[0] == "f")
            {
                // Keeps only the position index and makes it zero-based: "7/2/1" becomes 6.
                // Indices are taken as counted from the first vertex of the file.
                var corners = parts.Skip(1).Select(c => int.Parse(c.Split('/')[0], CultureInfo.InvariantCulture) - 1).ToArray();
                // Splits a polygon into a fan round its first corner: a quad 0 1 2 3 gives (0, 1,
                // 2) and (0, 2, 3). Fewer than three corners add nothing.
                for (var k = 1; k + 1 < corners.Length; k++) faces.AddRange([corners[0], corners[k], corners[k + 1]]);
            }
        }
        return new WorldSurface(vertices.ToArray(), faces.ToArray());
    }

    public float Area()
    {
        // Summed in double so that many tiny triangles are not lost to rounding.
        double total = 0;
        for (var f = 0; f < TriangleCount; f++) total += TriangleArea(f);
        return (float)total;
    }

    /// <summary>Points spread uniformly by area with a fixed seed.</summary>
    public Vector3[] Samples(int count, int seed)
    {
        var random = new Random(seed);
        var cumulative = new double[TriangleCount];
        double total = 0;
        // Running totals turn a random number into a triangle in proportion to area: areas 1 and 3
        // give 1 and 4, so a draw of 0.5 picks the first and 2.5 the second.
        for (var f = 0; f < TriangleCount; f++) cumulative[f] = total += TriangleArea(f);
        var samples = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var at = Array.BinarySearch(cumulative, random.NextDouble() * total);
            // A miss returns the complement of the first larger total's index, which is the
            // triangle wanted; Min keeps the index in range. The surface needs at least one
            // triangle if count is above zero.
            var f = Math.Min(at < 0 ? ~at : at, TriangleCount - 1);
            float s = random.NextSingle(), t = random.NextSingle();
            // Folds the far half of the parallelogram back into the triangle, keeping the spread
            // even: (0.8, 0.6) becomes (0.2, 0.4).
            if (s + t > 1) { s = 1 - s; t = 1 - t; }
            Vector3 a = positions[triangles[3 * f]], b = positions[triangles[3 * f + 1]], c = positions[triangles[3 * f + 2]];
            samples[i] = a + s * (b - a) + t * (c - a);
        }
        return samples;
    }

    /// <summary>The distance to the nearest point of the surface, searched out to <paramref name="cap"/> (returned when nothing is nearer).</summary>
    public float Distance(Vector3 p, float cap)
    {
        var best = cap;
        var centre = CellOf(p);
        // Rounded up so that the rings cover the whole cap: a cap of 0.025 needs three.
        var rings = (int)MathF.Ceiling(cap / Cell);
        for (var ring = 0; ring <= rings; ring++)
        {
            // Cells of this ring lie at least (ring − 1) cells away: once the best is nearer, nothing farther can win.
            if ((ring - 1) * Cell > best) break;
            for (var x = -ring; x <= ring; x++)
            for (var y = -ring; y <= ring; y++)
            for (var z = -ring; z <= ring; z++)
            {
                // Only the shell of the cube is searched here; its inside was covered by the
                // smaller rings.
                if (Math.Max(Math.Abs(x), Math.Max(Math.Abs(y), Math.Abs(z))) != ring) continue;
                if (!grid.TryGetValue((centre.Item1 + x, centre.Item2 + y, centre.Item3 + z), out var list)) continue;
                foreach (var f in list)
                    best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, positions[triangles[3 * f]], positions[triangles[3 * f + 1]], positions[triangles[3 * f + 2]])));
            }
        }
        return best;
    }

    double TriangleArea(int f)
    {
        Vector3 a = positions[triangles[3 * f]], b = positions[triangles[3 * f + 1]], c = positions[triangles[3 * f + 2]];
        return Vector3.Cross(b - a, c - a).Length() / 2;
    }

    /// <summary>
    /// Floor, not a plain cast, which rounds towards zero and would put -0.005 and 0.005 in the
    /// same cell; here they fall in cells -1 and 0.
    /// </summary>
    static (int, int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

    /// <summary>The point of triangle abc nearest p, by the regions of the triangle's plane.</summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The corner and edge regions are tested first, each returning at once, so the last lines
        // run only when p projects inside the triangle. The dot products d1 to d6 measure p along
        // ab and ac from each corner.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. d1 - d3 equals the squared length of ab, so the quotient is the
        // fraction along it: d1 = 3 and d3 = -1 give 0.75.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + d1 / (d1 - d3) * ab;
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + d2 / (d2 - d6) * ac;
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        // Inside, va, vb and vc are proportional to the weights of a, b and c; dividing by their
        // sum makes the weights add up to one.
        var denominator = 1 / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}

/// <summary>
/// How well a reconstruction matches the true surface, with h the true object's height: accuracy from the
/// reconstruction's samples to the truth, completeness as the share of the truth's samples within 0.01 h of
/// the reconstruction, counting only samples that at least two photo positions see unoccluded and in frame.
/// </summary>
public sealed record SurfaceFigures(float Height, float MeanOverH, float P95OverH, float Completeness, float FarAreaShare, int Counted)
{
    public static SurfaceFigures Measure(WorldSurface truth, float height, WorldSurface reconstruction, IReadOnlyList<CaptureData.CaptureData> photos,
        int samples = 200_000, int seed = 1)
    {
        // A sample farther than half the height counts as exactly that far, which limits how much
        // stray pieces can raise the mean.
        var cap = 0.5f * height;
        var fromReconstruction = reconstruction.Samples(samples, seed);
        var accuracy = new float[fromReconstruction.Length];
        // Each iteration writes only its own element, so no lock is needed.
        Parallel.For(0, accuracy.Length, i => accuracy[i] = truth.Distance(fromReconstruction[i], cap));
        // The 95th percentile below is read by position, so the distances must be sorted first.
        Array.Sort(accuracy);

        // A different seed keeps the two sets of samples from sharing one random sequence.
        var fromTruth = truth.Samples(samples, seed + 1);
        // AsOrdered keeps buffers[v] matched to photos[v], which the visibility loop relies on.
        var buffers = photos.AsParallel().AsOrdered().Select(p => DepthOf(truth, p)).ToArray();
        var seen = new bool[fromTruth.Length];
        var near = new bool[fromTruth.Length];
        Parallel.For(0, fromTruth.Length, i =>
        {
            var views = 0;
            // Stops at the second view, since two are enough.
            for (var v = 0; v < photos.Count && views < 2; v++)
                if (Sees(photos[v], buffers[v], fromTruth[i], 0.002f)) views++;
            seen[i] = views >= 2;
            // The search reaches twice the threshold, so a capped answer can never pass as near:
            // with a height of 0.5 it looks out to 0.01 and accepts up to 0.005.
            if (seen[i]) near[i] = reconstruction.Distance(fromTruth[i], 0.02f * height) <= 0.01f * height;
        });
        var counted = seen.Count(s => s);
        // Samples must be above zero, as averaging nothing throws. With 1,000 samples the
        // percentile is element 950. No seen samples give a completeness of 0 instead of a
        // division by zero. Samples are spread evenly by area, so the share of far samples stands
        // for a share of area.
        return new SurfaceFigures(height, accuracy.Average() / height, accuracy[(int)(0.95 * accuracy.Length)] / height,
            counted == 0 ? 0 : near.Count(n => n) / (float)counted, accuracy.Count(d => d > 0.02f * height) / (float)accuracy.Length, counted);
    }

    public override string ToString() =>
        $"accuracy mean {MeanOverH:0.0000} h, 95th percentile {P95OverH:0.0000} h; completeness {Completeness:P1} of {Counted} seen samples; " +
        $"{FarAreaShare:P2} of the area farther than 0.02 h (h = {Height:0.000} m)";

    /// <summary>The surface's nearest depth at each pixel of a photo (infinity where it is not seen).</summary>
    public static float[] DepthOf(WorldSurface surface, CaptureData.CaptureData photo)
    {
        int w = photo.Width, h = photo.Height;
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        var t = surface.Triangles;
        var p = surface.Positions;
        for (var f = 0; f < t.Length / 3; f++)
        {
            // A triangle is skipped whole when any of its corners cannot be projected.
            if (!photo.Project(p[t[3 * f]], out var a, out var za) || !photo.Project(p[t[3 * f + 1]], out var b, out var zb)
                || !photo.Project(p[t[3 * f + 2]], out var c, out var zc)) continue;
            // Twice the signed area. The weights below are divided by it, so triangles of either
            // winding are drawn.
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-12f) continue;
            // Clipped to the picture; a triangle wholly outside leaves an empty range.
            int x0 = Math.Max(0, (int)MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = Math.Min(w - 1, (int)MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1);
            int y0 = Math.Max(0, (int)MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = Math.Min(h - 1, (int)MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1);
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                var wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                var wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                // Across the picture 1/z varies linearly, not z: halfway between depths 1 and 3
                // the depth is 1.5, not 2.
                var z = 1 / (wa / za + wb / zb + wc / zc);
                if (z < depth[y * w + x]) depth[y * w + x] = z;
            }
        }
        return depth;
    }

    public static bool Sees(CaptureData.CaptureData photo, float[] depth, Vector3 point, float tolerance)
    {
        if (!photo.Project(point, out var pixel, out var z)) return false;
        // Must come before the buffer is read, as a point can project outside the picture.
        if (pixel.X < 0 || pixel.Y < 0 || pixel.X >= photo.Width || pixel.Y >= photo.Height) return false;
        var nearest = float.PositiveInfinity;
        int px = (int)pixel.X, py = (int)pixel.Y;
        // Takes the nearest depth of the pixel and its neighbours, so a point just beside an
        // occluding edge counts as hidden.
        for (var y = Math.Max(0, py - 1); y <= Math.Min(photo.Height - 1, py + 1); y++)
        for (var x = Math.Max(0, px - 1); x <= Math.Min(photo.Width - 1, px + 1); x++)
            nearest = Math.Min(nearest, depth[y * photo.Width + x]);
        // The tolerance keeps a surface from hiding its own points: with 0.002 and a nearest depth
        // of 1.200, a point at 1.201 is seen and one at 1.203 is not. Where nothing was drawn the
        // depth is infinite and the point passes.
        return z <= nearest + tolerance;
    }
}
