/*
 * Checks the geometry of the built-in meshes that a world hands out. Shapes supplies each name
 * with its expected bounds, Builtin maps the name to a mesh, and the theory checks bounds,
 * normals, indices and winding. Renderers and the rasteriser depend on that winding to tell front
 * from back.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Graphics;

public class MeshTests
{
    /// <summary>
    /// The names must match the cases in Builtin, where an unmatched name falls through to the
    /// quad.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "LowPolySphere", new(-0.5f), new(0.5f) },
        { "Sphere", new(-0.5f), new(0.5f) },
        { "Cube", new(-0.5f), new(0.5f) },
        { "Plane", new(-5, 0, -5), new(5, 0, 5) },
        { "Quad", new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0) },
    };

    static Mesh Builtin(TestWorld t, string name)
    {
        var meshes = BuiltinMeshes.Of(t.World);
        return name switch
        {
            "LowPolySphere" => meshes.LowPolySphere,
            "Sphere" => meshes.Sphere,
            "Cube" => meshes.Cube,
            "Plane" => meshes.Plane,
            _ => meshes.Quad,
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builtins_HaveTheirBounds_UnitNormals_AndClockwiseFronts(string name, Vector3 min, Vector3 max)
    {
        using var t = new TestWorld();
        var mesh = Builtin(t, name);
        var (lo, hi) = mesh.Bounds();
        Assert.True(Vector3.Distance(min, lo) < 1e-3f && Vector3.Distance(max, hi) < 1e-3f, $"{lo} {hi}");
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 3));
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        var p = mesh.Positions;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            int a = mesh.Triangles[i], b = mesh.Triangles[i + 1], c = mesh.Triangles[i + 2];
            // Corners (-0.5, -0.5, 0), (-0.5, 0.5, 0), (0.5, 0.5, 0) give edges (0, 1, 0) and (1,
            // 1, 0), whose cross product is (0, 0, -1). That must agree with the summed vertex
            // normals.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.LengthSquared() > 0, "degenerate triangle");
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {i / 3} faces inwards");
        }
        // Asking again must return the same instance, so the meshes are built once per world and
        // can be shared.
        Assert.Same(mesh, Builtin(t, name));
        Assert.Equal(name.Contains("Sphere"), mesh.IsUnitSphere);
    }
}
