/*
 * Derives neighbour lists from the triangle indices alone, so corners count as joined only when
 * they share a vertex index, not merely a position. Results are indexed by vertex or face number
 * as in the mesh, and must be built again once its triangles change.
 */
namespace BubbleScan.Server.Reconstruction;

/// <summary>Each vertex's neighbouring vertices, as compact lists.</summary>
internal static class MeshAdjacency
{
    public static int[][] VertexNeighbours(TriangleMesh mesh)
    {
        var sets = new HashSet<int>[mesh.Positions.Count];
        // Sets, because an edge between two faces is met twice.
        for (var i = 0; i < sets.Length; i++) sets[i] = [];
        var t = mesh.Triangles;
        for (var f = 0; f < mesh.TriangleCount; f++)
        for (var k = 0; k < 3; k++)
        {
            int a = t[3 * f + k], b = t[3 * f + (k + 1) % 3];
            sets[a].Add(b);
            sets[b].Add(a);
        }
        return sets.Select(s => s.ToArray()).ToArray();
    }

    /// <summary>For each face, the faces sharing an edge with it.</summary>
    public static int[][] FaceNeighbours(TriangleMesh mesh)
    {
        var byEdge = new Dictionary<long, List<int>>(MixedKeys.Instance);
        var t = mesh.Triangles;
        for (var f = 0; f < mesh.TriangleCount; f++)
        for (var k = 0; k < 3; k++)
        {
            int a = t[3 * f + k], b = t[3 * f + (k + 1) % 3];
            // The smaller index goes in the upper half, so 2 to 5 and 5 to 2 give one key.
            var key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
            if (!byEdge.TryGetValue(key, out var faces)) byEdge[key] = faces = new List<int>(2);
            faces.Add(f);
        }
        var neighbours = new List<int>[mesh.TriangleCount];
        for (var f = 0; f < neighbours.Length; f++) neighbours[f] = new List<int>(3);
        // A border edge holds one face and adds nothing; an edge with three faces gives each the
        // other two.
        foreach (var faces in byEdge.Values)
            for (var i = 0; i < faces.Count; i++)
            for (var j = 0; j < faces.Count; j++)
                if (i != j) neighbours[faces[i]].Add(faces[j]);
        return neighbours.Select(n => n.ToArray()).ToArray();
    }
}
