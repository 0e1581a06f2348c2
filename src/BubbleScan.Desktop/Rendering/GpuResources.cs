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
/// plus a growable buffer of per-instance placements. Meshes are indexed: with 16-bit indices up
/// to 65,536 vertices, drawn by the batch layer, and with 32-bit ones beyond, such as big scanned
/// models, drawn by GL directly (software GL shades each vertex once, not once per corner).
/// </summary>
sealed unsafe class GpuMesh : IDisposable
{
    const int FloatType = 0x1406;
    const int VertexBytes = 8 * sizeof(float);
    const int MaxShortIndexedVertices = 65536;
    public const int InstanceLocation = 3;

    public uint Vao { get; private set; }
    uint vbo, ebo;
    uint instanceVbo;
    int instanceCapacity;
    /// <summary>Indices to draw.</summary>
    public int Count { get; private set; }
    bool wide;
    public int Version = int.MinValue;

    /// <summary>The vertex data as the GPU takes it; made on any thread.</summary>
    sealed record VertexData(float[] Vertices, ushort[]? Indices, int[]? WideIndices, int Version);

    /// <summary>An upload under way over several frames: the data made on a worker, then sent a piece a frame.</summary>
    sealed class Steps(int version, Task<VertexData> data)
    {
        public readonly int Version = version;
        public readonly Task<VertexData> Data = data;
        public uint Vbo;
        public int Sent;
    }

    /// <summary>The buffers made by the upload context, and the data they hold.</summary>
    sealed record Buffers(VertexData Data, uint Vbo, uint Ebo);

    Steps? steps;
    Task<Buffers>? made;
    GlUploadContext? madeBy;
    int madeVersion;

    public void Upload(Mesh mesh)
    {
        var data = Prepare(mesh);
        Dispose();
        fixed (float* d = data.Vertices) vbo = Rlgl.LoadVertexBuffer(d, data.Vertices.Length * sizeof(float), false);
        Finish(data);
    }

    /// <summary>
    /// Uploads a piece of the mesh, at most <paramref name="budgetBytes"/>, and says whether all of it
    /// is on the GPU: its vertex data is made on a worker first, and a mesh within the budget goes up at once.
    /// </summary>
    public bool UploadInSteps(Mesh mesh, int budgetBytes, GlUploadContext? uploads)
    {
        if (Vao != 0 && Version == mesh.Version && steps == null && made == null) return true;
        if (uploads != null) return UploadElsewhere(mesh, uploads);
        if ((long)mesh.VertexCount * VertexBytes <= budgetBytes)
        {
            Upload(mesh);
            return true;
        }
        if (steps == null || steps.Version != mesh.Version)
        {
            DropSteps();
            steps = new Steps(mesh.Version, Task.Run(() => Prepare(mesh)));
            return false;
        }
        if (!steps.Data.IsCompleted) return false;
        var data = steps.Data.Result;
        int total = data.Vertices.Length * sizeof(float);
        // The buffer is made in a call of its own: software GL may take a while to allocate it.
        if (steps.Vbo == 0)
        {
            steps.Vbo = Rlgl.LoadVertexBuffer(null, total, false);
            return false;
        }
        int bytes = Math.Min(budgetBytes, total - steps.Sent);
        fixed (float* d = data.Vertices) Rlgl.UpdateVertexBuffer(steps.Vbo, (byte*)d + steps.Sent, bytes, steps.Sent);
        steps.Sent += bytes;
        if (steps.Sent < total) return false;

        var sent = steps.Vbo;
        steps = null;
        Dispose();
        vbo = sent;
        Finish(data);
        return true;
    }

    /// <summary>
    /// The vertex and index buffers made whole by the upload context; this thread only ties them
    /// into a vertex array (which contexts do not share) once they are complete.
    /// </summary>
    bool UploadElsewhere(Mesh mesh, GlUploadContext uploads)
    {
        if (made == null || madeVersion != mesh.Version)
        {
            DropMade();
            madeVersion = mesh.Version;
            madeBy = uploads;
            made = Task.Run(() =>
            {
                var data = Prepare(mesh);
                return uploads.Run(() => new Buffers(data, GlUploadContext.Gl.Buffer(data.Vertices),
                    data.Indices is { } indices ? GlUploadContext.Gl.Buffer(indices) : GlUploadContext.Gl.Buffer(data.WideIndices!)));
            });
            return false;
        }
        if (!made.IsCompleted) return false;
        var buffers = made.Result;
        made = null;
        Dispose();
        vbo = buffers.Vbo;
        Finish(buffers.Data, buffers.Ebo);
        return true;
    }

    void DropMade()
    {
        // Buffers of an upload given up are deleted by the context that made them, once it has.
        if (made is { } given && madeBy is { } uploads)
            given.ContinueWith(t => { if (t.IsCompletedSuccessfully) uploads.DeleteBuffers(t.Result.Vbo, t.Result.Ebo); }, TaskScheduler.Default);
        made = null;
    }

    static VertexData Prepare(Mesh mesh)
    {
        var t = mesh.Triangles;
        int vertexCount = mesh.VertexCount;
        var data = GC.AllocateUninitializedArray<float>(vertexCount * 8);
        bool hasNormals = mesh.Normals.Length == mesh.Positions.Length, hasUvs = mesh.TexCoords.Length == mesh.Positions.Length;
        for (int v = 0, o = 0; v < vertexCount; v++, o += 8)
        {
            var p = mesh.Positions[v];
            var n = hasNormals ? mesh.Normals[v] : Vector3.UnitY;
            var uv = hasUvs ? mesh.TexCoords[v] : Vector2.Zero;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            data[o + 6] = uv.X; data[o + 7] = uv.Y;
        }
        if (vertexCount > MaxShortIndexedVertices) return new VertexData(data, null, t.ToArray(), mesh.Version);
        var indices = new ushort[t.Length];
        for (int i = 0; i < t.Length; i++) indices[i] = (ushort)t[i];
        return new VertexData(data, indices, null, mesh.Version);
    }

    /// <summary>The vertex array over the filled vertex buffer: the indices and the attribute layout.</summary>
    void Finish(VertexData data, uint madeEbo = 0)
    {
        wide = data.WideIndices != null;
        Count = data.Indices?.Length ?? data.WideIndices!.Length;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        Rlgl.EnableVertexBuffer(vbo);
        if (madeEbo != 0)
        {
            ebo = madeEbo;
            Rlgl.EnableVertexBufferElement(ebo);
        }
        else if (data.Indices is { } indices)
            fixed (ushort* d = indices) ebo = Rlgl.LoadVertexBufferElement(d, indices.Length * sizeof(ushort), false);
        else
            fixed (int* d = data.WideIndices) ebo = Rlgl.LoadVertexBufferElement(d, Count * sizeof(int), false);
        Rlgl.SetVertexAttribute(0, 3, FloatType, false, VertexBytes, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, FloatType, false, VertexBytes, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, FloatType, false, VertexBytes, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.DisableVertexArray();
        Version = data.Version;
    }

    void DropSteps()
    {
        if (steps is { Vbo: not 0 }) Rlgl.UnloadVertexBuffer(steps.Vbo);
        steps = null;
    }

    /// <summary>Draws the bound mesh once per instance (placements from <see cref="SetInstances"/>).</summary>
    public void DrawInstanced(int instances, int indices = int.MaxValue)
    {
        int count = Math.Min(indices, Count);
        if (wide) GlNative.DrawWideElements(count, instances);
        else Rlgl.DrawVertexArrayElementsInstanced(0, count, null, instances);
    }

    /// <summary>Draws the bound mesh once, placed by the program's model uniform.</summary>
    public void Draw()
    {
        if (wide) GlNative.DrawWideElements(Count);
        else Rlgl.DrawVertexArrayElements(0, Count, null);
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
        DropSteps();
        DropMade();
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
    /// Writes the triangles of the spheres (view-space centre, radius) and returns the number of
    /// vertices; the vertex array must be bound. A sphere around the eye is left out, as a mesh seen
    /// from inside would not show.
    /// </summary>
    public int SetSpheres(ReadOnlySpan<Vector4> spheres, float near)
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
            var c = new Vector3(s.X, s.Y, s.Z);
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

/// <summary>
/// A texture on the GPU, re-uploaded when the texture's version moves. A big one can go up over
/// several frames (<see cref="UploadInSteps"/>): its levels are made on a worker, then sent a few
/// rows at a time into a texture of its own, which replaces the old one once it is complete.
/// </summary>
sealed unsafe class GpuTexture : IDisposable
{
    const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600, LinearMipmapLinear = 0x2703;
    const int WrapS = 0x2802, WrapT = 0x2803, Repeat = 0x2901;

    public uint Id { get; private set; }
    int width, height;
    public long Version = long.MinValue;

    sealed class Steps(long version, Task<List<TextureLevel>> levels)
    {
        public readonly long Version = version;
        public readonly Task<List<TextureLevel>> Levels = levels;
        public uint Id;
        public int Defined, Level, Row;
    }

    Steps? steps;
    Task<(uint Id, int Width, int Height, int Levels)>? made;
    GlUploadContext? madeBy;
    long madeVersion;

    public void Upload(Texture texture)
    {
        DropSteps();
        DropMade();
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
        bool smooth = texture.Filter != TextureFilter.Point;
        if (smooth)
        {
            // Mipmaps keep patterned surfaces (a rug, book spines) from shimmering in the distance.
            int levels = 1;
            Rlgl.GenTextureMipmaps(Id, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        SetParameters(Id, smooth);
        Version = texture.Version;
    }

    /// <summary>
    /// Uploads a piece of the texture, at most <paramref name="budgetBytes"/> of texels, and says
    /// whether all of it is on the GPU; one within the budget goes up at once.
    /// </summary>
    public bool UploadInSteps(Texture texture, int budgetBytes, GlUploadContext? uploads)
    {
        if (Id != 0 && Version == texture.Version && steps == null && made == null) return true;
        if (uploads != null) return UploadElsewhere(texture, uploads, MadeFromLevels);
        if ((long)texture.Width * texture.Height * 4 <= budgetBytes)
        {
            Upload(texture);
            return true;
        }
        if (steps == null || steps.Version != texture.Version)
        {
            DropSteps();
            steps = new Steps(texture.Version, Task.Run(() => TextureLevels.Of(texture)));
            return false;
        }
        if (!steps.Levels.IsCompleted) return false;
        var levels = steps.Levels.Result;
        // One level defined a call: software GL may wait for the frame being drawn before it allocates.
        if (steps.Defined <= steps.Level)
        {
            var first = levels[steps.Defined];
            if (steps.Id == 0) steps.Id = Rlgl.LoadTexture(null, first.Width, first.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            else GlNative.DefineLevel(steps.Id, steps.Defined, first.Width, first.Height);
            steps.Defined++;
            return false;
        }
        for (int budget = budgetBytes; budget > 0 && steps.Level < steps.Defined;)
        {
            var level = levels[steps.Level];
            int rows = Math.Clamp(budget / (level.Width * 4), 1, level.Height - steps.Row);
            fixed (uint* texels = level.Texels)
                GlNative.FillRows(steps.Id, steps.Level, steps.Row, level.Width, rows, texels + (long)steps.Row * level.Width);
            budget -= rows * level.Width * 4;
            steps.Row += rows;
            if (steps.Row == level.Height) (steps.Level, steps.Row) = (steps.Level + 1, 0);
        }
        if (steps.Level < levels.Count) return false;

        var done = steps;
        steps = null;
        Dispose();
        Id = done.Id;
        (width, height) = (levels[0].Width, levels[0].Height);
        SetParameters(Id, smooth: levels.Count > 1);
        Version = done.Version;
        return true;
    }

    /// <summary>As <see cref="Upload"/> makes it, by the upload context where there is one; says whether it is on the GPU.</summary>
    public bool UploadBeforeUse(Texture texture, GlUploadContext? uploads)
    {
        if (Id != 0 && Version == texture.Version && steps == null && made == null) return true;
        if (uploads == null)
        {
            Upload(texture);
            return true;
        }
        return UploadElsewhere(texture, uploads, MadeAsUploaded);
    }

    // The stepped upload's levels, made on the CPU as the headless rasteriser makes them.
    static (uint, int, int, int) MadeFromLevels(Texture texture, GlUploadContext uploads)
    {
        var levels = TextureLevels.Of(texture);
        return uploads.Run(() => (GlUploadContext.Gl.Texture(levels), levels[0].Width, levels[0].Height, levels.Count)).Result;
    }

    // The very calls of Upload, made on the upload context's thread: the same pixels in every level.
    static (uint, int, int, int) MadeAsUploaded(Texture texture, GlUploadContext uploads)
    {
        var image = texture.Image;
        var rgba = image.Format == BubbleScan.Platform.Graphics.PixelFormat.Rgba8 ? image.Pixels : ToRgba(image);
        bool smooth = texture.Filter != TextureFilter.Point;
        return uploads.Run(() =>
        {
            uint id;
            int levels = 1;
            fixed (byte* d = rgba) id = Rlgl.LoadTexture(d, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (smooth) Rlgl.GenTextureMipmaps(id, image.Width, image.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, &levels);
            return (id, image.Width, image.Height, smooth ? Math.Max(2, levels) : 1);
        }).Result;
    }

    /// <summary>
    /// Makes and deletes two small mipmapped textures on the upload context, one with sides of powers
    /// of two and one without: software GL compiles its mipmap-making programs the first time, tens of
    /// milliseconds in which the window's own drawing waits. Called before the first frame, no frame waits.
    /// </summary>
    public static void PrepareMipmapMaking(GlUploadContext uploads) => uploads.Run(() =>
    {
        var texels = new byte[16 * 16 * 4];
        foreach (var (w, h) in new[] { (4, 4), (6, 6), (12, 9), (5, 8), (16, 3) })
        {
            int levels = 1;
            fixed (byte* d = texels)
            {
                uint id = Rlgl.LoadTexture(d, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
                Rlgl.GenTextureMipmaps(id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, &levels);
                GlUploadContext.Gl.DeleteTexture(id);
            }
        }
        return true;
    }).Wait();

    /// <summary>A texture made on a worker and the upload context by <paramref name="make"/>; swapped in once complete.</summary>
    bool UploadElsewhere(Texture texture, GlUploadContext uploads, Func<Texture, GlUploadContext, (uint, int, int, int)> make)
    {
        if (made == null || madeVersion != texture.Version)
        {
            DropMade();
            (madeVersion, madeBy) = (texture.Version, uploads);
            made = Task.Run(() => make(texture, uploads));
            return false;
        }
        if (!made.IsCompleted) return false;
        var done = made.Result;
        made = null;
        Dispose();
        (Id, width, height) = (done.Id, done.Width, done.Height);
        SetParameters(Id, smooth: done.Levels > 1);
        Version = madeVersion;
        return true;
    }

    void DropMade()
    {
        if (made is { } given && madeBy is { } uploads)
            given.ContinueWith(t => { if (t.IsCompletedSuccessfully) uploads.DeleteTexture(t.Result.Id); }, TaskScheduler.Default);
        made = null;
    }

    static void SetParameters(uint id, bool smooth)
    {
        Rlgl.TextureParameters(id, MinFilter, smooth ? LinearMipmapLinear : Nearest);
        Rlgl.TextureParameters(id, MagFilter, smooth ? Linear : Nearest);
        Rlgl.TextureParameters(id, WrapS, Repeat);
        Rlgl.TextureParameters(id, WrapT, Repeat);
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

    void DropSteps()
    {
        if (steps is { Id: not 0 }) Rlgl.UnloadTexture(steps.Id);
        steps = null;
    }

    public void Dispose()
    {
        DropSteps();
        DropMade();
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
