/*
 * Holds a triangle mesh as shared vertices plus index triples, and derives normals, area and
 * reduced meshes from it. Area and VertexNormals both build on FaceNormal, whose length carries
 * the face's size. The lists are kept by reference, and results are computed afresh on each call.
 */
using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>Positions and triangles (three indices each, counter-clockwise seen from outside: (b−a)×(c−a) points out).</summary>
internal sealed class TriangleMesh(List<Vector3> positions, List<int> triangles)
{
    public List<Vector3> Positions { get; } = positions;
    public List<int> Triangles { get; } = triangles;
    public int TriangleCount => Triangles.Count / 3;

    /// <summary>
    /// Left unnormalised: the length is twice the triangle's area, so legs 1 and 2 at a right angle
    /// give length 2, area 1.
    /// </summary>
    public Vector3 FaceNormal(int face)
    {
        var a = Positions[Triangles[3 * face]];
        return Vector3.Cross(Positions[Triangles[3 * face + 1]] - a, Positions[Triangles[3 * face + 2]] - a);
    }

    public float Area() => Enumerable.Range(0, TriangleCount).Sum(f => FaceNormal(f).Length() / 2);

    /// <summary>Area-weighted unit normals at the vertices.</summary>
    public Vector3[] VertexNormals()
    {
        var normals = new Vector3[Positions.Count];
        for (var f = 0; f < TriangleCount; f++)
        {
            var n = FaceNormal(f);
            for (var k = 0; k < 3; k++) normals[Triangles[3 * f + k]] += n;
        }
        // A vertex without faces, or whose normals cancel out, sums to zero; normalising that
        // would give NaN.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>A copy holding only the faces kept, with unused vertices dropped.</summary>
    public TriangleMesh Keep(Func<int, bool> keepFace)
    {
        var map = new int[Positions.Count];
        Array.Fill(map, -1);
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        for (var f = 0; f < TriangleCount; f++)
        {
            if (!keepFace(f)) continue;
            for (var k = 0; k < 3; k++)
            {
                var v = Triangles[3 * f + k];
                // New indices follow first use: a first kept face (7, 2, 9) becomes (0, 1, 2), and
                // a later 2 maps to 1 again.
                if (map[v] < 0) { map[v] = positions.Count; positions.Add(Positions[v]); }
                triangles.Add(map[v]);
            }
        }
        return new TriangleMesh(positions, triangles);
    }
}
