using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// The zero surface of the distance volume, cell by cell: each cube is split into six tetrahedra round its
/// main diagonal (the same split in every cube, so neighbouring cells share their faces' diagonals and the
/// surface has no cracks), and each tetrahedron contributes at most two triangles. Vertices on a grid edge
/// are shared, so the mesh comes out connected. Cells with a corner seen by fewer views than asked are skipped.
/// </summary>
internal static class MarchingTetrahedra
{
    static readonly (int X, int Y, int Z)[] Corners =
        [(0, 0, 0), (1, 0, 0), (1, 1, 0), (0, 1, 0), (0, 0, 1), (1, 0, 1), (1, 1, 1), (0, 1, 1)];

    static readonly int[][] Tetrahedra = [[0, 5, 1, 6], [0, 1, 2, 6], [0, 2, 3, 6], [0, 3, 7, 6], [0, 7, 4, 6], [0, 4, 5, 6]];

    public static TriangleMesh Extract(TsdfVolume volume, float minWeight)
    {
        var side = volume.Side;
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        var edgeVertex = new Dictionary<long, int>(MixedKeys.Instance);
        var ids = new int[8];
        var values = new float[8];
        for (var z = 0; z < side - 1; z++)
        for (var y = 0; y < side - 1; y++)
        for (var x = 0; x < side - 1; x++)
        {
            bool seen = true, negative = false, positive = false;
            for (var c = 0; c < 8; c++)
            {
                var i = volume.IndexOf(x + Corners[c].X, y + Corners[c].Y, z + Corners[c].Z);
                if (volume.Weight[i] < minWeight) { seen = false; break; }
                ids[c] = i;
                values[c] = volume.Distance[i];
                if (values[c] < 0) negative = true; else positive = true;
            }
            if (!seen || !negative || !positive) continue;
            foreach (var tet in Tetrahedra)
                Polygonise(volume, tet, ids, values, positions, triangles, edgeVertex);
        }
        return new TriangleMesh(positions, triangles);
    }

    static void Polygonise(TsdfVolume volume, int[] tet, int[] ids, float[] values,
        List<Vector3> positions, List<int> triangles, Dictionary<long, int> edgeVertex)
    {
        Span<int> inside = stackalloc int[4];
        Span<int> outside = stackalloc int[4];
        int ni = 0, no = 0;
        foreach (var c in tet)
        {
            if (values[c] < 0) inside[ni++] = c; else outside[no++] = c;
        }
        if (ni == 0 || no == 0) return;

        // Triangles face from inside to outside, the direction the distance grows.
        var towardsOutside = Vector3.Zero;
        for (var k = 0; k < no; k++) towardsOutside += Point(volume, ids[outside[k]]) / no;
        for (var k = 0; k < ni; k++) towardsOutside -= Point(volume, ids[inside[k]]) / ni;

        int Vertex(int a, int b) => EdgeVertex(volume, ids[a], ids[b], values[a], values[b], positions, edgeVertex);
        if (ni == 1)
            Emit(Vertex(inside[0], outside[0]), Vertex(inside[0], outside[1]), Vertex(inside[0], outside[2]), towardsOutside, positions, triangles);
        else if (no == 1)
            Emit(Vertex(outside[0], inside[0]), Vertex(outside[0], inside[1]), Vertex(outside[0], inside[2]), towardsOutside, positions, triangles);
        else
        {
            int ac = Vertex(inside[0], outside[0]), ad = Vertex(inside[0], outside[1]);
            int bc = Vertex(inside[1], outside[0]), bd = Vertex(inside[1], outside[1]);
            Emit(ac, ad, bd, towardsOutside, positions, triangles);
            Emit(ac, bd, bc, towardsOutside, positions, triangles);
        }
    }

    static Vector3 Point(TsdfVolume volume, int index)
    {
        var side = volume.Side;
        return volume.PointOf(index % side, index / side % side, index / (side * side));
    }

    static int EdgeVertex(TsdfVolume volume, int a, int b, float fa, float fb, List<Vector3> positions, Dictionary<long, int> edgeVertex)
    {
        var key = a < b ? (long)a * int.MaxValue + b : (long)b * int.MaxValue + a;
        if (edgeVertex.TryGetValue(key, out var existing)) return existing;
        var t = fa / (fa - fb);
        var position = Vector3.Lerp(Point(volume, a), Point(volume, b), t);
        positions.Add(position);
        edgeVertex[key] = positions.Count - 1;
        return positions.Count - 1;
    }

    static void Emit(int a, int b, int c, Vector3 outward, List<Vector3> positions, List<int> triangles)
    {
        if (a == b || b == c || a == c) return;
        var normal = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(normal, outward) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
