/*
 * Builds small solids as OBJ text, loads them with ObjLoader and checks the mesh by its geometry,
 * so no index lists have to be kept by hand. For the triangle solids, a vertex array goes to
 * TriangleFaces, which finds the faces by distance, and ToObj turns both into text for the loader.
 * The loaded mesh must then agree on counts, Euler's formula and normal directions. The cube is
 * literal text instead, because it needs quads, texture coordinates and normals.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>
/// The classic test solids, written out from their published vertex coordinates; faces are the
/// vertex sets at the edge length from each other (triangles) or, for the cube, its six quads.
/// Expected counts are those every reference gives: cube 8/6 (12 triangles), tetrahedron 4/4,
/// octahedron 6/8, icosahedron 12/20.
/// </summary>
public sealed class ObjKnownModelsTests
{
    /// <summary>
    /// The golden ratio, about 1.618. With it the icosahedron's neighbours are all 2 apart, as (0,
    /// -1, Phi) and (0, 1, Phi) are, which TriangleFaces relies on.
    /// </summary>
    static readonly float Phi = (1 + MathF.Sqrt(5)) / 2;

    static Vector3[] Tetrahedron() => [new(1, 1, 1), new(1, -1, -1), new(-1, 1, -1), new(-1, -1, 1)];

    static Vector3[] Octahedron() => [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];

    /// <summary>
    /// Each sign pair adds one point and its two cyclic shifts, so 2 × 2 × 3 gives the 12 vertices.
    /// </summary>
    static Vector3[] Icosahedron()
    {
        var list = new List<Vector3>();
        foreach (var a in new[] { -1f, 1f })
            foreach (var b in new[] { -Phi, Phi })
            {
                list.Add(new(0, a, b));
                list.Add(new(a, b, 0));
                list.Add(new(b, 0, a));
            }
        return [.. list];
    }

    /// <summary>Every triple of vertices pairwise at the shortest distance, wound to face outwards.</summary>
    static List<int[]> TriangleFaces(Vector3[] v)
    {
        // The shortest distance between any two vertices is the edge length: the octahedron's is
        // √2, while opposite corners are 2 apart.
        float edge = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
            for (int j = i + 1; j < v.Length; j++) edge = MathF.Min(edge, Vector3.Distance(v[i], v[j]));
        // The tolerance absorbs float rounding and stays far below the gap to the next distance,
        // which for the icosahedron is about 3.24 against 2.
        bool Adjacent(int i, int j) => MathF.Abs(Vector3.Distance(v[i], v[j]) - edge) < 1e-4f;
        var faces = new List<int[]>();
        // With i < j < k each triple is tried once, so no face is listed twice.
        for (int i = 0; i < v.Length; i++)
            for (int j = i + 1; j < v.Length; j++)
                for (int k = j + 1; k < v.Length; k++)
                    if (Adjacent(i, j) && Adjacent(j, k) && Adjacent(i, k))
                    {
                        // The solids are centred on the origin, so the corner sum points outwards.
                        // For (1,0,0), (0,1,0), (0,0,1) the cross product is (1,1,1) and the dot
                        // product 3, so the order stays; a negative result swaps j and k.
                        var outward = Vector3.Dot(Vector3.Cross(v[j] - v[i], v[k] - v[i]), v[i] + v[j] + v[k]) > 0;
                        faces.Add(outward ? [i, j, k] : [i, k, j]);
                    }
        return faces;
    }

    static string ToObj(Vector3[] v, IEnumerable<int[]> faces)
    {
        var sb = new StringBuilder("# generated from the published coordinates\no solid\n");
        // The invariant culture keeps the decimal point on every machine, and R writes enough
        // digits to read the same float back.
        foreach (var p in v) sb.Append(CultureInfo.InvariantCulture, $"v {p.X:R} {p.Y:R} {p.Z:R}\n");
        // OBJ counts vertices from 1, the arrays from 0.
        foreach (var f in faces) sb.Append("f ").AppendJoin(' ', f.Select(i => i + 1)).Append('\n');
        return sb.ToString();
    }

    public static TheoryData<string, int, int> Solids => new()
    {
        { "tetrahedron", 4, 4 },
        { "octahedron", 6, 8 },
        { "icosahedron", 12, 20 },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Load_PlatonicSolid_HasItsPublishedCounts_AndOutwardNormals(string name, int vertices, int faces)
    {
        var v = name switch { "tetrahedron" => Tetrahedron(), "octahedron" => Octahedron(), _ => Icosahedron() };
        var list = TriangleFaces(v);
        Assert.Equal(faces, list.Count);

        var mesh = new ObjLoader().Load(new MemoryStream(Encoding.ASCII.GetBytes(ToObj(v, list))));

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(faces, mesh.TriangleCount);
        // Neighbouring triangles run along a shared edge in opposite directions, so the lower
        // index goes first to make both count as one. The tetrahedron has 4 × 3 / 2 = 6 edges, and
        // 4 - 6 + 4 = 2.
        int edges = mesh.Triangles.Chunk(3)
            .SelectMany(t => new[] { (t[0], t[1]), (t[1], t[2]), (t[2], t[0]) })
            .Select(e => (Math.Min(e.Item1, e.Item2), Math.Max(e.Item1, e.Item2))).Distinct().Count();
        Assert.Equal(2, vertices - edges + faces);   // Euler: a closed surface without holes
        // ToObj writes no vn lines, so these normals are computed by the loader. Around the origin
        // a symmetric vertex's normal runs along its position; 0.99 allows about 8 degrees.
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], Vector3.Normalize(mesh.Positions[i])) > 0.99f, $"{name} normal {i}");
    }

    [Fact]
    public void Load_Cube_WithQuadsUvsAndNormals()
    {
        // The usual cube: 8 corners, 6 quads, 4 texture corners, 6 face normals.
        var obj = new StringBuilder("v -1 -1 1\nv 1 -1 1\nv -1 1 1\nv 1 1 1\nv -1 1 -1\nv 1 1 -1\nv -1 -1 -1\nv 1 -1 -1\n")
            .Append("vt 0 0\nvt 1 0\nvt 0 1\nvt 1 1\n")
            .Append("vn 0 0 1\nvn 0 1 0\nvn 0 0 -1\nvn 0 -1 0\nvn 1 0 0\nvn -1 0 0\n")
            .Append("f 1/1/1 2/2/1 4/4/1 3/3/1\nf 3/1/2 4/2/2 6/4/2 5/3/2\nf 5/4/3 6/3/3 8/1/3 7/2/3\n")
            .Append("f 7/1/4 8/2/4 2/4/4 1/3/4\nf 2/1/5 8/2/5 6/4/5 4/3/5\nf 7/1/6 1/2/6 3/4/6 5/3/6\n").ToString();

        var mesh = new ObjLoader().Load(new MemoryStream(Encoding.ASCII.GetBytes(obj)));

        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(24, mesh.VertexCount);   // each corner once per face: flat normals
        Assert.Equal(8, mesh.Positions.Distinct().Count());
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // The first triangle uses corners 1, 2 and 4: (2,0,0) × (2,2,0) = (0,0,4), which
            // agrees with its normal (0,0,1). Testing corner a is enough, as the corners of a face
            // name the same normal.
            var winding = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(Vector3.Dot(winding, mesh.Normals[a]) > 0, $"triangle {t / 3} winds with its normal");
        }
    }
}
