/*
 * Collects geometry in parallel vertex lists and one index list, then copies them into a mesh.
 * Each shape notes the current vertex count, appends its vertices and writes triangles offset by
 * that count, so shapes can be added in any order. Positions, normals and texture coordinates must
 * grow together, since one index reads all three. Boxes are made of quads, and quads share no
 * vertices with their neighbours, which keeps box edges hard.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>Accumulates quads, boxes and surfaces of revolution into one mesh.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    public int VertexCount => positions.Count;

    /// <summary>A quad from a corner along two edges; the normal is edgeU × edgeV, facing the viewer.</summary>
    public void AddQuad(Vector3 corner, Vector3 edgeU, Vector3 edgeV, Vector2 uv0, Vector2 uv1)
    {
        // Left-handed engine: a face seen from its front lists its corners clockwise.
        var normal = Vector3.Normalize(Vector3.Cross(edgeV, edgeU));
        // Taken before the corners go in, so the indices below point at this quad's own four
        // vertices.
        int i = positions.Count;
        positions.Add(corner);
        positions.Add(corner + edgeU);
        positions.Add(corner + edgeU + edgeV);
        positions.Add(corner + edgeV);
        for (int k = 0; k < 4; k++) normals.Add(normal);
        uvs.Add(uv0);
        // uv0 belongs to the starting corner and uv1 to the opposite one; the other two corners
        // mix them.
        uvs.Add(new Vector2(uv1.X, uv0.Y));
        uvs.Add(uv1);
        uvs.Add(new Vector2(uv0.X, uv1.Y));
        triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    public void AddQuad(Vector3 corner, Vector3 edgeU, Vector3 edgeV) => AddQuad(corner, edgeU, edgeV, Vector2.Zero, Vector2.One);

    /// <summary>An axis-aligned box, every face mapped onto the same texture rectangle.</summary>
    public void AddBox(Vector3 min, Vector3 max, Vector2 uv0, Vector2 uv1, BoxFaces faces = BoxFaces.All)
    {
        var s = max - min;
        Vector3 x = new(s.X, 0, 0), y = new(0, s.Y, 0), z = new(0, 0, s.Z);
        // Edges are chosen per face so that edgeV × edgeU points outward: for NegZ, y × x is -Z.
        if (faces.HasFlag(BoxFaces.NegZ)) AddQuad(min, x, y, uv0, uv1);
        if (faces.HasFlag(BoxFaces.PosZ)) AddQuad(min + z + x, -x, y, uv0, uv1);
        if (faces.HasFlag(BoxFaces.NegX)) AddQuad(min + z, -z, y, uv0, uv1);
        if (faces.HasFlag(BoxFaces.PosX)) AddQuad(min + x, z, y, uv0, uv1);
        if (faces.HasFlag(BoxFaces.PosY)) AddQuad(min + y, x, z, uv0, uv1);
        if (faces.HasFlag(BoxFaces.NegY)) AddQuad(min + z, x, -z, uv0, uv1);
    }

    public void AddBox(Vector3 min, Vector3 max, BoxFaces faces = BoxFaces.All) => AddBox(min, max, Vector2.Zero, Vector2.One, faces);

    /// <summary>
    /// A surface of revolution about the vertical axis through basePoint. The profile lists
    /// (radius, height) from bottom to top; u runs round the axis, v along the profile by length.
    /// </summary>
    public void AddLathe(Vector3 basePoint, IReadOnlyList<Vector2> profile, int segments)
    {
        // The profile needs at least two distinct points: an empty one fails at the last-element
        // read below, and one of zero length leaves v as 0 / 0.
        int start = positions.Count;
        var along = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) along[i] = along[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        float total = along[^1];
        for (int r = 0; r < profile.Count; r++)
        {
            var p = profile[r];
            // The slope is taken between the neighbours on both sides, or one side at the ends,
            // which smooths the shading across bends. Listing a point twice in a row gives each
            // copy the slope of its own side, and so a hard edge.
            var tangent = profile[Math.Min(r + 1, profile.Count - 1)] - profile[Math.Max(r - 1, 0)];
            // Turns the slope a quarter so that it faces away from the axis on a rising profile:
            // (0, 1) becomes (1, 0).
            var normal2 = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            // The first column is repeated at the end, so that u reaches 1 at the seam instead of
            // running back to 0 across the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                positions.Add(basePoint + new Vector3(c * p.X, p.Y, sn * p.X));
                normals.Add(Vector3.Normalize(new Vector3(c * normal2.X, normal2.Y, sn * normal2.X)));
                uvs.Add(new Vector2(s / (float)segments, along[r] / total));
            }
        }
        int row = segments + 1;
        for (int r = 0; r + 1 < profile.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                // With 4 segments a row holds 5 vertices, so from start 0, r = 1 and s = 2 give a
                // = 7, b = 8, c = 12, d = 13.
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
    }

    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int start = positions.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            // Missing normals become straight up and missing texture coordinates zero, to keep the
            // lists equally long. Normals go through the same matrix as positions, so they stay
            // perpendicular under rotation and uniform scale, but not under uneven scale.
            normals.Add(i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)) : Vector3.UnitY);
            uvs.Add(i < mesh.TexCoords.Length ? mesh.TexCoords[i] : Vector2.Zero);
        }
        foreach (int t in mesh.Triangles) triangles.Add(start + t);
    }

    /// <summary>
    /// The arrays are copies, so the builder can go on growing without changing a mesh it has
    /// already built.
    /// </summary>
    public Mesh Build(string name) => new()
    {
        Name = name,
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        TexCoords = uvs.ToArray(),
        Triangles = triangles.ToArray(),
    };
}

/// <summary>
/// Each face has its own bit, so sets combine: All without NegY is 63 - 4 = 59, a box with no
/// underside.
/// </summary>
[Flags]
public enum BoxFaces
{
    NegX = 1, PosX = 2, NegY = 4, PosY = 8, NegZ = 16, PosZ = 32,
    All = NegX | PosX | NegY | PosY | NegZ | PosZ,
}
