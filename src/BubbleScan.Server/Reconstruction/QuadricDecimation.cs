/*
 * Simplifies a triangle mesh greedily on copied arrays. Reduce first gives each vertex a summed
 * error quadric, then queues every edge at the cost Target finds for merging its ends, and
 * collapses the cheapest one that CanCollapse allows. A collapse keeps vertex a, retires b, and
 * queues a's edges afresh. Nothing is removed from the queue or the shared face lists at once:
 * version numbers expose outdated queue entries, and faceAlive marks faces that linger in the list
 * of a far corner, so readers of either must check them.
 */
using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Reduces the triangle count by collapsing edges, cheapest first, where the cost is the squared distance of
/// the merged vertex to the planes of the faces it replaces. Open edges carry planes across them, so the
/// cut at the base keeps its outline; a collapse that would fold a face over or pinch the surface is skipped.
/// </summary>
internal static class QuadricDecimation
{
    /// <summary>
    /// Returns the same mesh object when it is already small enough. The result can stay above the
    /// target if no permitted collapse is left, or fall just below it: an inner edge takes two
    /// faces with it, so 102 faces with a target of 101 become 100.
    /// </summary>
    public static TriangleMesh Reduce(TriangleMesh mesh, int targetTriangles)
    {
        if (mesh.TriangleCount <= targetTriangles) return mesh;
        var positions = mesh.Positions.ToArray();
        var triangles = mesh.Triangles.ToArray();
        var faceCount = triangles.Length / 3;
        var faceAlive = Enumerable.Repeat(true, faceCount).ToArray();
        var vertexFaces = new List<int>[positions.Length];
        for (var i = 0; i < vertexFaces.Length; i++) vertexFaces[i] = new List<int>(6);
        var quadrics = new Quadric[positions.Length];
        var edgeFaces = new Dictionary<long, int>(MixedKeys.Instance);
        for (var f = 0; f < faceCount; f++)
        {
            var n = Normal(positions, triangles, f);
            var area = n.Length() / 2;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[3 * f + k];
                // Faces without area are still listed and counted here, before the skip below,
                // because the topology checks and the open-edge test need them though they have no
                // plane to add.
                vertexFaces[v].Add(f);
                var key = Key(v, triangles[3 * f + (k + 1) % 3]);
                edgeFaces[key] = edgeFaces.GetValueOrDefault(key) + 1;
            }
            if (area <= 0) continue;
            // The cross product is twice the area long, so this yields a unit normal. Weighting by
            // area makes the error independent of how finely a flat region is cut up.
            var unit = n / (2 * area);
            var plane = Quadric.Plane(unit, -Vector3.Dot(unit, positions[triangles[3 * f]]), area);
            for (var k = 0; k < 3; k++) quadrics[triangles[3 * f + k]] += plane;
        }
        // Open edges: a plane through the edge, upright on its face, heavily weighted.
        for (var f = 0; f < faceCount; f++)
        for (var k = 0; k < 3; k++)
        {
            int a = triangles[3 * f + k], b = triangles[3 * f + (k + 1) % 3];
            // An edge counted once belongs to a single face and lies on a border.
            if (edgeFaces[Key(a, b)] != 1) continue;
            var edge = positions[b] - positions[a];
            var across = Vector3.Cross(edge, Normal(positions, triangles, f));
            if (across.LengthSquared() <= 0) continue;
            across = Vector3.Normalize(across);
            // The plane contains the edge, so sliding along the outline is free while leaving it
            // is costly. Squared length has the units of area, matching the face weights: an edge
            // of length 2 weighs 40, and a drift of 0.1 costs 0.4.
            var plane = Quadric.Plane(across, -Vector3.Dot(across, positions[a]), 10 * edge.LengthSquared());
            quadrics[a] += plane;
            quadrics[b] += plane;
        }

        var version = new int[positions.Length];
        var vertexAlive = Enumerable.Repeat(true, positions.Length).ToArray();
        var heap = new PriorityQueue<(int A, int B, int VersionA, int VersionB), double>();
        void Push(int a, int b)
        {
            var (_, cost) = Target(positions, quadrics, a, b);
            heap.Enqueue((a, b, version[a], version[b]), cost);
        }
        foreach (var key in edgeFaces.Keys) Push((int)(key >> 32), (int)(key & 0xffffffff));

        var alive = faceCount;
        var neighboursA = new HashSet<int>();
        var neighboursB = new HashSet<int>();
        while (alive > targetTriangles && heap.TryDequeue(out var edge, out _))
        {
            var (a, b, va, vb) = edge;
            // An entry is outdated once either end has merged or moved; the surviving end's edges
            // were queued again with its new version then. An edge refused below likewise returns
            // only when one of its ends survives another collapse.
            if (!vertexAlive[a] || !vertexAlive[b] || version[a] != va || version[b] != vb) continue;
            var (target, _) = Target(positions, quadrics, a, b);
            if (!CanCollapse(positions, triangles, faceAlive, vertexFaces, a, b, target, neighboursA, neighboursB)) continue;

            foreach (var f in vertexFaces[b])
            {
                if (!faceAlive[f]) continue;
                // Faces holding both ends would become slivers with a repeated corner, so they
                // die; b's other faces are handed to a.
                if (HasVertex(triangles, f, a)) { faceAlive[f] = false; alive--; continue; }
                for (var k = 0; k < 3; k++) if (triangles[3 * f + k] == b) triangles[3 * f + k] = a;
                vertexFaces[a].Add(f);
            }
            vertexFaces[a].RemoveAll(f => !faceAlive[f]);
            vertexFaces[b].Clear();
            vertexAlive[b] = false;
            positions[a] = target;
            quadrics[a] += quadrics[b];
            // Position, quadric and version must be updated before the pushes below, since Push
            // reads all three.
            version[a]++;
            neighboursA.Clear();
            foreach (var f in vertexFaces[a])
                for (var k = 0; k < 3; k++) neighboursA.Add(triangles[3 * f + k]);
            neighboursA.Remove(a);
            foreach (var n in neighboursA) Push(a, n);
        }

        var kept = new TriangleMesh(positions.ToList(), triangles.ToList());
        return kept.Keep(f => faceAlive[f]);
    }

    static (Vector3 Point, double Cost) Target(Vector3[] positions, Quadric[] quadrics, int a, int b)
    {
        var q = quadrics[a] + quadrics[b];
        Vector3 pa = positions[a], pb = positions[b], middle = (pa + pb) / 2;
        var length = Vector3.Distance(pa, pb);
        // On nearly flat ground the minimum can lie far away along the surface, so it must be
        // within one edge length of the middle. Otherwise the cheapest of the two ends and the
        // middle wins, with a tie going to a.
        if (q.TryMinimum(out var best) && Vector3.Distance(best, middle) <= length)
            return (best, q.Error(best));
        var choice = pa;
        var cost = q.Error(pa);
        foreach (var p in (ReadOnlySpan<Vector3>)[pb, middle])
        {
            var e = q.Error(p);
            if (e < cost) { cost = e; choice = p; }
        }
        return (choice, cost);
    }

    static bool CanCollapse(Vector3[] positions, int[] triangles, bool[] faceAlive, List<int>[] vertexFaces, int a, int b,
        Vector3 target, HashSet<int> neighboursA, HashSet<int> neighboursB)
    {
        // The vertices both ends share must be exactly the far corners of the faces on the edge, or the surface pinches.
        neighboursA.Clear();
        neighboursB.Clear();
        var shared = 0;
        foreach (var f in vertexFaces[a])
        {
            if (!faceAlive[f]) continue;
            for (var k = 0; k < 3; k++) neighboursA.Add(triangles[3 * f + k]);
            if (HasVertex(triangles, f, b)) shared++;
        }
        foreach (var f in vertexFaces[b])
        {
            if (!faceAlive[f]) continue;
            for (var k = 0; k < 3; k++) neighboursB.Add(triangles[3 * f + k]);
        }
        neighboursA.Remove(a); neighboursA.Remove(b);
        neighboursB.Remove(a); neighboursB.Remove(b);
        neighboursA.IntersectWith(neighboursB);
        // An inner edge has two faces and so two common neighbours. A third would mean a ring of
        // three edges with no face on this edge, which the collapse would flatten into a pinch.
        if (shared == 0 || neighboursA.Count != shared) return false;

        return KeepsOrientation(positions, triangles, faceAlive, vertexFaces[a], a, b, target)
            && KeepsOrientation(positions, triangles, faceAlive, vertexFaces[b], b, a, target);
    }

    /// <summary>True when no face round <paramref name="moved"/> (other than those on the edge) turns over or collapses.</summary>
    static bool KeepsOrientation(Vector3[] positions, int[] triangles, bool[] faceAlive, List<int> faces, int moved, int other, Vector3 target)
    {
        foreach (var f in faces)
        {
            if (!faceAlive[f] || HasVertex(triangles, f, other)) continue;
            var before = Normal(positions, triangles, f);
            // A face without area has no side to turn over.
            if (before.LengthSquared() < 1e-24f) continue;
            Vector3 Corner(int k) => triangles[3 * f + k] == moved ? target : positions[triangles[3 * f + k]];
            var after = Vector3.Cross(Corner(1) - Corner(0), Corner(2) - Corner(0));
            // The normal may turn by up to about 78° (cosine 0.2). A face flattened to no area
            // gives 0 <= 0 and is refused too.
            if (Vector3.Dot(before, after) <= 0.2f * before.Length() * after.Length()) return false;
        }
        return true;
    }

    static Vector3 Normal(Vector3[] positions, int[] triangles, int f)
    {
        var a = positions[triangles[3 * f]];
        return Vector3.Cross(positions[triangles[3 * f + 1]] - a, positions[triangles[3 * f + 2]] - a);
    }

    static bool HasVertex(int[] triangles, int f, int v) =>
        triangles[3 * f] == v || triangles[3 * f + 1] == v || triangles[3 * f + 2] == v;

    /// <summary>
    /// The smaller index goes in the high half, so both faces on an edge reach the same entry
    /// whichever way they run along it: (5, 2) and (2, 5) both give 2 above 5.
    /// </summary>
    static long Key(int a, int b) => a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
}
