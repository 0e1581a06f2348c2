using System.Numerics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The built-in shapes, made once per world and shared by every renderer that uses them: spheres of
/// radius 0.5, a unit cube, a 10 × 10 plane facing up and a unit quad facing −Z (towards a camera
/// that looks along +Z). Triangles wind clockwise seen from the front.
/// </summary>
public sealed class BuiltinMeshes
{
    BuiltinMeshes() { }

    public static BuiltinMeshes Of(World world)
    {
        if (world.Single<BuiltinMeshes>() is { } existing) return existing;
        var made = new BuiltinMeshes();
        world.SetSingle(made);
        return made;
    }

    /// <summary>48 triangles: the shape for thousands of small spheres.</summary>
    public Mesh LowPolySphere => lowPolySphere ??= CreateSphere(8, 4, "LowPolySphere");
    public Mesh Sphere => sphere ??= CreateSphere(48, 24, "Sphere");
    public Mesh Cube => cube ??= CreateCube();
    public Mesh Plane => plane ??= CreatePlane(10f);
    public Mesh Quad => quad ??= CreateQuad();

    Mesh? lowPolySphere, sphere, cube, plane, quad;

    /// <summary>A UV sphere of radius 0.5 with a seam column for the texture coordinates.</summary>
    public static Mesh CreateSphere(int longitudes, int latitudes, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(longitudes, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(latitudes, 2);
        int columns = longitudes + 1;
        var positions = new Vector3[columns * (latitudes + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int lat = 0; lat <= latitudes; lat++)
        {
            float theta = MathF.PI * lat / latitudes; // 0 at the top
            for (int lon = 0; lon <= longitudes; lon++)
            {
                float phi = 2 * MathF.PI * lon / longitudes;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int i = lat * columns + lon;
                normals[i] = n;
                positions[i] = n * 0.5f;
                uvs[i] = new Vector2(1 - lon / (float)longitudes, 1 - lat / (float)latitudes);
            }
        }
        var triangles = new List<int>(longitudes * (latitudes - 1) * 6);
        for (int lat = 0; lat < latitudes; lat++)
            for (int lon = 0; lon < longitudes; lon++)
            {
                int a = lat * columns + lon, b = a + 1, c = a + columns, d = c + 1;
                // The pole rows would give degenerate triangles.
                if (lat > 0) triangles.AddRange([a, b, c]);
                if (lat < latitudes - 1) triangles.AddRange([b, d, c]);
            }
        return FixWinding(new Mesh { Name = name, Positions = positions, Normals = normals, TexCoords = uvs, Triangles = triangles.ToArray(), IsUnitSphere = true });
    }

    public static Mesh CreateCube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face, chosen so the corners run clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int start = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                positions.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return FixWinding(new Mesh { Name = "Cube", Positions = positions.ToArray(), Normals = normals.ToArray(), TexCoords = uvs.ToArray(), Triangles = triangles.ToArray() });
    }

    public static Mesh CreatePlane(float size)
    {
        float h = size / 2;
        return FixWinding(new Mesh
        {
            Name = "Plane",
            Positions = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            TexCoords = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        });
    }

    public static Mesh CreateQuad() => FixWinding(new Mesh
    {
        Name = "Quad",
        Positions = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        TexCoords = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    });

    // Clockwise seen from the front, in a left-handed frame, means the cross product of the first
    // two edges points along the normal.
    static Mesh FixWinding(Mesh mesh)
    {
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var p = mesh.Positions;
            var cross = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (Vector3.Dot(cross, mesh.Normals[t[i]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        return mesh;
    }
}
