using System.Numerics;
using BubbleScan.Platform.Graphics;
using Raylib_cs;
using Mesh = BubbleScan.Platform.Graphics.Mesh;
using Material = BubbleScan.Platform.Graphics.Material;
using Texture = BubbleScan.Platform.Graphics.Texture;
using TextureFilter = BubbleScan.Platform.Graphics.TextureFilter;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array with interleaved position, normal and texture coordinate,
/// plus a growable buffer of per-instance placements. Meshes of up to 65,536 vertices are indexed
/// (the batch layer draws 16-bit indices only); larger ones, such as big scanned models, are
/// expanded to one vertex per triangle corner.
/// </summary>
sealed unsafe class GpuMesh : IDisposable
{
    const int FloatType = 0x1406;
    const int VertexBytes = 8 * sizeof(float);
    const int MaxIndexedVertices = 65536;
    public const int InstanceLocation = 3;

    public uint Vao { get; private set; }
    uint vbo, ebo;
    uint instanceVbo;
    int instanceCapacity;
    /// <summary>Indices to draw when indexed, else vertices.</summary>
    public int Count { get; private set; }
    public bool Indexed { get; private set; }
    public int Version = int.MinValue;

    public void Upload(Mesh mesh)
    {
        Dispose();
        var t = mesh.Triangles;
        Indexed = mesh.VertexCount <= MaxIndexedVertices;
        int vertexCount = Indexed ? mesh.VertexCount : t.Length;
        var data = new float[vertexCount * 8];
        bool hasNormals = mesh.Normals.Length == mesh.Positions.Length, hasUvs = mesh.TexCoords.Length == mesh.Positions.Length;
        for (int i = 0, o = 0; i < vertexCount; i++, o += 8)
        {
            int v = Indexed ? i : t[i];
            var p = mesh.Positions[v];
            var n = hasNormals ? mesh.Normals[v] : Vector3.UnitY;
            var uv = hasUvs ? mesh.TexCoords[v] : Vector2.Zero;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            data[o + 6] = uv.X; data[o + 7] = uv.Y;
        }
        Count = t.Length;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (float* d = data) vbo = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        if (Indexed)
        {
            var indices = new ushort[t.Length];
            for (int i = 0; i < t.Length; i++) indices[i] = (ushort)t[i];
            fixed (ushort* d = indices) ebo = Rlgl.LoadVertexBufferElement(d, indices.Length * sizeof(ushort), false);
        }
        Rlgl.SetVertexAttribute(0, 3, FloatType, false, VertexBytes, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, FloatType, false, VertexBytes, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, FloatType, false, VertexBytes, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.DisableVertexArray();
        Version = mesh.Version;
    }

    /// <summary>Draws the bound mesh once per instance (placements from <see cref="SetInstances"/>).</summary>
    public void DrawInstanced(int instances)
    {
        if (Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, Count, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, Count, instances);
    }

    /// <summary>Draws the bound mesh once, placed by the program's model uniform.</summary>
    public void Draw()
    {
        if (Indexed) Rlgl.DrawVertexArrayElements(0, Count, null);
        else Rlgl.DrawVertexArray(0, Count);
    }

    /// <summary>Writes the placements to the instance buffer of this mesh's vertex array (bound by the caller).</summary>
    public void SetInstances(ReadOnlySpan<Matrix4x4> worlds)
    {
        // A System.Numerics matrix read column by column is its transpose: exactly the column-major
        // matrix GLSL needs for the row-vector convention.
        int bytes = worlds.Length * sizeof(Matrix4x4);
        if (worlds.Length > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            instanceCapacity = Math.Max(worlds.Length, instanceCapacity * 2);
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Matrix4x4), true);
            for (int column = 0; column < 4; column++)
            {
                uint location = (uint)(InstanceLocation + column);
                Rlgl.SetVertexAttribute(location, 4, FloatType, false, sizeof(Matrix4x4), column * 16);
                Rlgl.SetVertexAttributeDivisor(location, 1);
                Rlgl.EnableVertexAttribute(location);
            }
        }
        fixed (Matrix4x4* d = worlds) Rlgl.UpdateVertexBuffer(instanceVbo, d, bytes, 0);
    }

    public void Dispose()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Vao = vbo = ebo = instanceVbo = 0;
        instanceCapacity = 0;
    }
}

/// <summary>
/// Spheres as one batch of triangles, one per sphere, each just enclosing the sphere's outline and
/// carrying its sphere for the fragment stage to trace. The corners are placed here rather than in a
/// vertex shader: software GL runs its vertex stage on one thread, and that stage, not filling
/// pixels, is what limits thousands of small spheres.
/// </summary>
sealed unsafe class SphereBatch : IDisposable
{
    const int FloatType = 0x1406;
    const int VertexFloats = 7; // view-space corner x, y, z; view-space centre x, y, z; radius

    uint vbo;
    int capacity;
    float[] vertices = [];

    public uint Vao { get; }

    public SphereBatch()
    {
        Vao = Rlgl.LoadVertexArray();
    }

    /// <summary>
    /// Writes the triangles of the spheres (world centre, radius) as seen by a view and returns the
    /// number of vertices; the vertex array must be bound. A sphere around the eye is left out, as a
    /// mesh seen from inside would not show.
    /// </summary>
    public int SetSpheres(ReadOnlySpan<Vector4> spheres, Matrix4x4 view, float near)
    {
        if (spheres.Length > capacity)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(spheres.Length, capacity * 2);
            vertices = new float[capacity * 3 * VertexFloats];
            vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(float), true);
            Rlgl.SetVertexAttribute(0, 3, FloatType, false, VertexFloats * sizeof(float), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(GpuMesh.InstanceLocation, 4, FloatType, false, VertexFloats * sizeof(float), 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(GpuMesh.InstanceLocation);
        }
        int o = 0;
        foreach (var s in spheres)
        {
            var c = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), view);
            float r = s.W;
            if (!SphereOutline.Enclose(c, r, near, out var a, out var b, out var e)) continue;
            Corner(a);
            Corner(b);
            Corner(e);

            void Corner(Vector3 p)
            {
                vertices[o] = p.X;
                vertices[o + 1] = p.Y;
                vertices[o + 2] = p.Z;
                vertices[o + 3] = c.X;
                vertices[o + 4] = c.Y;
                vertices[o + 5] = c.Z;
                vertices[o + 6] = r;
                o += VertexFloats;
            }
        }
        if (o > 0)
            fixed (float* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, o * sizeof(float), 0);
        return o / VertexFloats;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(Vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
    }
}

/// <summary>A texture on the GPU, re-uploaded when the texture's version moves.</summary>
sealed unsafe class GpuTexture : IDisposable
{
    public uint Id { get; private set; }
    int width, height;
    public long Version = long.MinValue;

    public void Upload(Texture texture)
    {
        var image = texture.Image;
        // Always RGBA: rows of 3-byte pixels need an unpack alignment the batch layer does not set.
        var rgba = image.Format == BubbleScan.Platform.Graphics.PixelFormat.Rgba8 ? image.Pixels : ToRgba(image);
        if (Id != 0 && (width != image.Width || height != image.Height)) Dispose();
        fixed (byte* d = rgba)
        {
            if (Id == 0) Id = Rlgl.LoadTexture(d, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            else Rlgl.UpdateTexture(Id, 0, 0, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, d);
        }
        width = image.Width;
        height = image.Height;
        const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600, LinearMipmapLinear = 0x2703;
        const int WrapS = 0x2802, WrapT = 0x2803, Repeat = 0x2901;
        bool smooth = texture.Filter != TextureFilter.Point;
        if (smooth)
        {
            // Mipmaps keep patterned surfaces (a rug, book spines) from shimmering in the distance.
            int levels = 1;
            Rlgl.GenTextureMipmaps(Id, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        Rlgl.TextureParameters(Id, MinFilter, smooth ? LinearMipmapLinear : Nearest);
        Rlgl.TextureParameters(Id, MagFilter, smooth ? Linear : Nearest);
        Rlgl.TextureParameters(Id, WrapS, Repeat);
        Rlgl.TextureParameters(Id, WrapT, Repeat);
        Version = texture.Version;
    }

    static byte[] ToRgba(BubbleScan.Platform.Graphics.Image image)
    {
        var src = image.Pixels;
        var dst = new byte[image.Width * image.Height * 4];
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            dst[j] = src[i];
            dst[j + 1] = src[i + 1];
            dst[j + 2] = src[i + 2];
            dst[j + 3] = 255;
        }
        return dst;
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
