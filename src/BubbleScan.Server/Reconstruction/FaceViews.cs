/*
 * Gives each face the index of the view that colours it, or -1 where no view qualifies. A depth
 * buffer is rendered per view first, since the scoring of faces tests occlusion against it. Each
 * face then keeps a short list of its best views, and starts with the top one. Four smoothing
 * passes let a face switch to its neighbours' view, but only to one on its own list, so a switch
 * never picks a view that failed the tests.
 */
using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Which photo colours each face: among the photos that see the face whole, in frame and unoccluded, the
/// one that sees it most frontally and closest; then faces follow the choice of most of their neighbours
/// where that photo sees them nearly as well, so the texture comes in large pieces with few seams.
/// </summary>
internal static class FaceViews
{
    const int Candidates = 4;
    const float MinCos = 0.2f;

    public static int[] Choose(TriangleMesh mesh, IReadOnlyList<ScanView> views, ParallelOptions parallel)
    {
        var buffers = new float[views.Count][];
        Parallel.For(0, views.Count, parallel, v => buffers[v] = DepthBuffer.Render(mesh, views[v].DepthCamera));

        var faces = mesh.TriangleCount;
        var candidates = new (int View, float Score)[faces][];
        Parallel.For(0, faces, parallel, f =>
        {
            var t = mesh.Triangles;
            Vector3 a = mesh.Positions[t[3 * f]], b = mesh.Positions[t[3 * f + 1]], c = mesh.Positions[t[3 * f + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var list = new List<(int, float)>(Candidates + 1);
            // A face without area has no normal; its list stays empty and its label -1.
            if (normal.LengthSquared() > 0)
            {
                normal = Vector3.Normalize(normal);
                var centre = (a + b + c) / 3;
                for (var v = 0; v < views.Count; v++)
                {
                    var score = Score(views[v], buffers[v], normal, centre, a, b, c);
                    if (score > 0) Insert(list, (v, score));
                }
            }
            candidates[f] = list.ToArray();
        });

        var labels = candidates.Select(c => c.Length > 0 ? c[0].View : -1).ToArray();
        var neighbours = MeshAdjacency.FaceNeighbours(mesh);
        for (var pass = 0; pass < 4; pass++)
        {
            // Passes read the old labels and write to a copy, so the outcome does not depend on
            // the order of faces.
            var next = (int[])labels.Clone();
            for (var f = 0; f < faces; f++)
            {
                var around = neighbours[f];
                foreach (var n in around)
                {
                    var label = labels[n];
                    if (label < 0 || label == labels[f]) continue;
                    // Needs a strict majority: two of three neighbours, both of two, or the only
                    // one.
                    if (around.Count(m => labels[m] == label) * 2 <= around.Length) continue;
                    var own = candidates[f];
                    var match = Array.FindIndex(own, c => c.View == label);
                    // The bar is the face's best score, not its current one, so repeated passes
                    // cannot wear quality down: with a best of 10, a view scoring 6.5 is accepted
                    // and one scoring 5 is not. An empty list gives match -1, and own[0] is not
                    // read.
                    if (match >= 0 && own[match].Score >= 0.6f * own[0].Score) { next[f] = label; break; }
                }
            }
            labels = next;
        }
        return labels;
    }

    static float Score(ScanView view, float[] buffer, Vector3 normal, Vector3 centre, Vector3 a, Vector3 b, Vector3 c)
    {
        var depthCamera = view.DepthCamera;
        var toCamera = depthCamera.Position - centre;
        var distance = toCamera.Length();
        // Negative for a face turned away, so the winding of the mesh matters here; 0.2 is about
        // 78 degrees off the normal.
        var cos = Vector3.Dot(normal, toCamera) / distance;
        if (cos < MinCos) return 0;
        var color = view.ColorCamera;
        foreach (var corner in (ReadOnlySpan<Vector3>)[a, b, c])
            if (!color.Project(corner, out var cu, out var cv, out _) || !color.Inside(cu, cv, 2)) return 0;
        if (!depthCamera.Project(centre, out var u, out var v, out var depth)) return 0;
        // The nearest surface round the centre's pixel: small faces leave gaps between pixel centres.
        var nearest = float.PositiveInfinity;
        int px = (int)u, py = (int)v;
        for (var y = Math.Max(0, py - 1); y <= Math.Min(depthCamera.Height - 1, py + 1); y++)
        for (var x = Math.Max(0, px - 1); x <= Math.Min(depthCamera.Width - 1, px + 1); x++)
            nearest = Math.Min(nearest, buffer[y * depthCamera.Width + x]);
        // The slack keeps a face from being hidden by its own rendered depth: 0.01 at depth 1, and
        // never under 0.004, which applies below depth 0.4.
        if (depth > nearest + Math.Max(0.004f, 0.01f * depth)) return 0;
        // Grows with the pixels the photo spends on the face: halving the depth doubles the score.
        return cos * color.Fx / depth;
    }

    static void Insert(List<(int View, float Score)> list, (int View, float Score) candidate)
    {
        // Keeps the list sorted best first, which the reads of element 0 rely on; on a tie the
        // earlier view stays ahead.
        var at = list.FindIndex(c => c.Score < candidate.Score);
        if (at < 0) at = list.Count;
        if (at >= Candidates) return;
        list.Insert(at, candidate);
        if (list.Count > Candidates) list.RemoveAt(list.Count - 1);
    }
}
