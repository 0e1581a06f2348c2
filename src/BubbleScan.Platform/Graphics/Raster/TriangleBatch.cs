using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// One drawn item's triangles on the screen: the vertex stage of the window's mesh shader (world
/// position, normal through the inverse transpose, texture coordinate, clip position), clipping and
/// triangle set-up. Or a group of spheres as the window traces them: one triangle per sphere that
/// encloses its outline, carrying the sphere. Batches are reused from photo to photo.
/// </summary>
sealed class TriangleBatch
{

    ClipVertex[] clipped = [];
    public ScreenVertex[] Vertices = [];
    public ScreenTriangle[] Triangles = [];
    public int VertexCount, TriangleCount;
    public int Look;

    Mesh? mesh;
    Matrix4x4 world;
    CameraView view;
    readonly List<Vector4> spheres = new();
    Vector4 sphere;
    /// <summary>For a batch of spheres, each triangle's sphere in view space (centre, radius); its vertices then carry view-space positions in place of world ones.</summary>
    public Vector4[] SphereOf = [];
    public bool IsSpheres { get; private set; }

    public void SetMesh(Mesh mesh, Matrix4x4 world, in CameraView view)
    {
        this.mesh = mesh;
        this.world = world;
        this.view = view;
        IsSpheres = false;
    }

    /// <summary>Starts a batch of spheres, each the unit sphere placed by one of the matrices that <see cref="AddSphere"/> is given.</summary>
    public void SetSpheres(in CameraView view)
    {
        this.view = view;
        spheres.Clear();
        IsSpheres = true;
    }

    public void AddSphere(Matrix4x4 w)
    {
        // The largest axis scale: a squashed sphere is drawn round, as its collider is.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        spheres.Add(new Vector4(w.Translation, 0.5f * scale));
    }

    public int SphereCount => spheres.Count;

    /// <summary>Nearest first, by depth along the view, as the window orders opaque spheres.</summary>
    public void SortSpheresFrontToBack()
    {
        var keys = new float[spheres.Count];
        var items = spheres.ToArray();
        var forward = view.Forward;
        for (int i = 0; i < items.Length; i++) keys[i] = Vector3.Dot(new Vector3(items[i].X, items[i].Y, items[i].Z) - view.Position, forward);
        Array.Sort(keys, items);
        spheres.Clear();
        spheres.AddRange(items);
    }

    public void Build(int width, int height)
    {
        VertexCount = TriangleCount = 0;
        if (IsSpheres) BuildSpheres(width, height);
        else BuildMesh(mesh!, world, view.ViewProjection, width, height);
    }

    void BuildSpheres(int width, int height)
    {
        foreach (var s in spheres)
        {
            var c = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), view.View);
            if (!SphereOutline.Enclose(c, s.W, view.Near, out var p, out var q, out var t)) continue;
            sphere = new Vector4(c, s.W);
            var a = Corner(p);
            var b = Corner(q);
            var e = Corner(t);
            Triangle(a, b, e, width, height);
        }
    }

    ClipVertex Corner(Vector3 viewPosition) => new() { Clip = Vector4.Transform(viewPosition, view.Projection), World = viewPosition };

    void BuildMesh(Mesh mesh, Matrix4x4 world, Matrix4x4 viewProjection, int width, int height)
    {
        int n = mesh.VertexCount;
        if (clipped.Length < n) clipped = new ClipVertex[n];
        var toClip = world * viewProjection;
        // Rotation times scale has the matrix divided by the squared scale as its inverse transpose.
        var scale2 = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        scale2 = Vector3.Max(scale2, new Vector3(1e-12f));
        bool hasNormals = mesh.Normals.Length == n, hasUvs = mesh.TexCoords.Length == n;
        var positions = mesh.Positions;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            ref var v = ref clipped[i];
            v.Clip = Vector4.Transform(p, toClip);
            v.World = Vector3.Transform(p, world);
            v.Normal = Vector3.TransformNormal((hasNormals ? mesh.Normals[i] : Vector3.UnitY) / scale2, world);
            v.Uv = hasUvs ? mesh.TexCoords[i] : Vector2.Zero;
        }

        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            Triangle(clipped[t[i]], clipped[t[i + 1]], clipped[t[i + 2]], width, height);
    }

    // Clipped to the view volume when it reaches out of it, then set up.
    void Triangle(in ClipVertex a, in ClipVertex b, in ClipVertex c, int width, int height)
    {
        int oa = Clipper.Outside(a.Clip), ob = Clipper.Outside(b.Clip), oc = Clipper.Outside(c.Clip);
        if ((oa & ob & oc) != 0) return;
        if ((oa | ob | oc) == 0)
        {
            Emit(a, b, c, width, height);
            return;
        }
        Span<ClipVertex> polygon = stackalloc ClipVertex[Clipper.MaxVertices];
        Span<ClipVertex> scratch = stackalloc ClipVertex[Clipper.MaxVertices];
        polygon[0] = a;
        polygon[1] = b;
        polygon[2] = c;
        int count = Clipper.Clip(polygon, 3, oa | ob | oc, scratch);
        for (int k = 1; k + 1 < count; k++) Emit(polygon[0], polygon[k], polygon[k + 1], width, height);
    }

    void Emit(in ClipVertex a, in ClipVertex b, in ClipVertex c, int width, int height)
    {
        var sa = Project(a, width, height);
        var sb = Project(b, width, height);
        var sc = Project(c, width, height);
        const int S = ScreenTriangle.SubPixel;
        long x0 = (long)MathF.Round(sa.X * S), y0 = (long)MathF.Round(sa.Y * S);
        long x1 = (long)MathF.Round(sb.X * S), y1 = (long)MathF.Round(sb.Y * S);
        long x2 = (long)MathF.Round(sc.X * S), y2 = (long)MathF.Round(sc.Y * S);
        long area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (area == 0) return;
        if (area < 0)
        {
            (sb, sc) = (sc, sb);
            (x1, x2) = (x2, x1);
            (y1, y2) = (y2, y1);
            area = -area;
        }
        // Pixel i is covered when its centre, i + 0.5, lies inside.
        int minX = (int)Math.Max(0, ScreenTriangle.CeilDiv(Math.Min(x0, Math.Min(x1, x2)) - S / 2, S));
        int maxX = (int)Math.Min(width - 1, ScreenTriangle.FloorDiv(Math.Max(x0, Math.Max(x1, x2)) - S / 2, S));
        int minY = (int)Math.Max(0, ScreenTriangle.CeilDiv(Math.Min(y0, Math.Min(y1, y2)) - S / 2, S));
        int maxY = (int)Math.Min(height - 1, ScreenTriangle.FloorDiv(Math.Max(y0, Math.Max(y1, y2)) - S / 2, S));
        if (minX > maxX || minY > maxY) return;

        float fx0 = x0 / (float)S, fy0 = y0 / (float)S;
        float e1x = (x1 - x0) / (float)S, e1y = (y1 - y0) / (float)S, e2x = (x2 - x0) / (float)S, e2y = (y2 - y0) / (float)S;
        float inverseArea = 1f / (e1x * e2y - e2x * e1y);
        var tri = new ScreenTriangle
        {
            FirstVertex = VertexCount,
            MinX = minX, MaxX = maxX, MinY = minY, MaxY = maxY,
            X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, X2 = x2, Y2 = y2,
            OriginX = fx0, OriginY = fy0,
            Weight1PerX = e2y * inverseArea, Weight1PerY = -e2x * inverseArea,
            Weight2PerX = -e1y * inverseArea, Weight2PerY = e1x * inverseArea,
            Depth0 = sa.Z,
        };
        tri.DepthPerX = tri.Weight1PerX * (sb.Z - sa.Z) + tri.Weight2PerX * (sc.Z - sa.Z);
        tri.DepthPerY = tri.Weight1PerY * (sb.Z - sa.Z) + tri.Weight2PerY * (sc.Z - sa.Z);

        if (Vertices.Length < VertexCount + 3) Array.Resize(ref Vertices, Math.Max(64, Vertices.Length * 2));
        if (Triangles.Length <= TriangleCount) Array.Resize(ref Triangles, Math.Max(32, Triangles.Length * 2));
        if (IsSpheres)
        {
            if (SphereOf.Length <= TriangleCount) Array.Resize(ref SphereOf, Triangles.Length);
            SphereOf[TriangleCount] = sphere;
        }
        Vertices[VertexCount++] = sa;
        Vertices[VertexCount++] = sb;
        Vertices[VertexCount++] = sc;
        Triangles[TriangleCount++] = tri;
    }

    static ScreenVertex Project(in ClipVertex v, int width, int height)
    {
        float q = 1f / v.Clip.W;
        return new ScreenVertex
        {
            X = (v.Clip.X * q + 1) * 0.5f * width,
            Y = (v.Clip.Y * q + 1) * 0.5f * height,
            Z = v.Clip.Z * q * 0.5f + 0.5f,
            InverseW = q,
            WorldOverW = v.World * q,
            NormalOverW = v.Normal * q,
            UvOverW = v.Uv * q,
        };
    }
}
