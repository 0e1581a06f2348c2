using System.Numerics;

namespace BubbleScan.Platform.Graphics;

/// <summary>Triangle mesh on the CPU: positions, normals, texture coordinates and 32-bit indices.</summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] TexCoords = [];
    public int[] Triangles = [];

    /// <summary>
    /// Set by the built-in spheres (radius 0.5 about the origin): a backend may then draw the mesh
    /// as an exact sphere, which is much cheaper for thousands of them than their triangles.
    /// </summary>
    public bool IsUnitSphere;

    /// <summary>
    /// Set where no triangle is ever seen from behind (closed solids, walls seen from inside the
    /// room): a backend may then skip back-facing triangles, which changes nothing on screen.
    /// </summary>
    public bool FrontFacesOnly;

    /// <summary>Bumped on every change so backends know to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Smooth normals from the triangles, area weighted.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
        MarkChanged();
    }
}
