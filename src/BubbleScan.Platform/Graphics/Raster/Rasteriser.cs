using System.Numerics;
using System.Runtime.CompilerServices;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// Works out the pixels of a recorded frame on the CPU as the window's renderer draws them: depth
/// tested (less or equal), opaque items grouped by mesh and material in the order they first came,
/// then transparent ones back to front, blended over what is behind them without writing depth.
/// Each draw's opaque part first finds the visible triangle of every pixel and then shades each
/// pixel once, so hidden surfaces cost only a depth test. The screen is cut into bands of rows that
/// run in parallel; within a band everything keeps the order it was drawn in.
/// </summary>
sealed class Rasteriser
{
    const int BandRows = 16;
    // From this many in one group, identical untextured spheres are traced, as the window draws them.
    const int TracedSphereThreshold = 24;

    readonly List<TriangleBatch> batches = new();
    readonly List<SurfaceLook> looks = new();
    readonly List<Step> plan = new();
    readonly Dictionary<(Mesh, Material), int> groupIndex = new();
    readonly List<List<RecordedItem>> groups = new();
    readonly List<(float Depth, RecordedItem Item)> transparent = new();
    readonly Stack<List<RecordedItem>> freeRuns = new();
    // Mipmaps are made once per texture and version, and go when the texture does.
    readonly ConditionalWeakTable<Texture, MipmappedTexture> textures = new();
    int batchCount, lookCount;

    readonly record struct Step(bool ClearsDepth, int Opaque, int Transparent, int End);

    public void Render(RecordedFrame frame, FrameBuffer into)
    {
        into.Resize(frame.Width, frame.Height);
        Plan(frame);
        Parallel.For(0, batchCount, i => batches[i].Build(into.Width, into.Height));
        uint clear = FrameBuffer.Pack(frame.ClearColor);
        int bands = (into.Height + BandRows - 1) / BandRows;
        Parallel.For(0, bands, band => RenderBand(into, clear, band * BandRows, Math.Min(into.Height, (band + 1) * BandRows)));
    }

    void Plan(RecordedFrame frame)
    {
        plan.Clear();
        batchCount = lookCount = 0;
        foreach (var step in frame.Steps)
        {
            if (step.ClearsDepth)
            {
                plan.Add(new Step(true, batchCount, batchCount, batchCount));
                continue;
            }
            int opaque = batchCount;
            PlanOpaque(step);
            int firstTransparent = batchCount;
            PlanTransparent(step);
            plan.Add(new Step(false, opaque, firstTransparent, batchCount));
        }
    }

    // Grouped by mesh and material, groups in the order they first came, as the window instances them.
    void PlanOpaque(RecordedStep step)
    {
        foreach (var item in step.Items)
        {
            if (item.IsTransparent || item.Mesh.Triangles.Length == 0) continue;
            if (!groupIndex.TryGetValue((item.Mesh, item.Material), out int g))
            {
                groupIndex[(item.Mesh, item.Material)] = g = groups.Count;
                groups.Add(RentRun());
            }
            groups[g].Add(item);
        }
        foreach (var group in groups)
        {
            AddRun(group, step, frontToBack: true);
            ReturnRun(group);
        }
        groups.Clear();
        groupIndex.Clear();
    }

    // Farthest first, by the distance of each placement's origin, as the window sorts them;
    // neighbours of one mesh and material make one run.
    void PlanTransparent(RecordedStep step)
    {
        foreach (var item in step.Items)
            if (item.IsTransparent && item.Mesh.Triangles.Length > 0)
                transparent.Add((Vector3.DistanceSquared(item.World.Translation, step.View.Position), item));
        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var run = RentRun();
        foreach (var (_, item) in transparent)
        {
            if (run.Count > 0 && (run[0].Mesh != item.Mesh || run[0].Material != item.Material))
            {
                AddRun(run, step, frontToBack: false);
                run.Clear();
            }
            run.Add(item);
        }
        if (run.Count > 0) AddRun(run, step, frontToBack: false);
        ReturnRun(run);
        transparent.Clear();
    }

    List<RecordedItem> RentRun() => freeRuns.Count > 0 ? freeRuns.Pop() : new List<RecordedItem>();

    void ReturnRun(List<RecordedItem> run)
    {
        run.Clear();
        freeRuns.Push(run);
    }

    // Items of one mesh and material: traced spheres when there are many untextured ones, else one batch each.
    void AddRun(List<RecordedItem> run, RecordedStep step, bool frontToBack)
    {
        var first = run[0];
        if (first.Mesh.IsUnitSphere && first.Texture == null && run.Count >= TracedSphereThreshold)
        {
            var batch = NextBatch(first, step, viewSpaceLight: true);
            batch.SetSpheres(step.View);
            foreach (var item in run) batch.AddSphere(item.World);
            // The depth test then rejects hidden spheres before their fragments are traced.
            if (frontToBack) batch.SortSpheresFrontToBack();
            return;
        }
        foreach (var item in run) NextBatch(item, step, viewSpaceLight: false).SetMesh(item.Mesh, item.World, step.View);
    }

    TriangleBatch NextBatch(in RecordedItem item, RecordedStep step, bool viewSpaceLight)
    {
        if (batches.Count <= batchCount) batches.Add(new TriangleBatch());
        if (looks.Count <= lookCount) looks.Add(new SurfaceLook());
        looks[lookCount].Set(item.Color, item.Lit, item.Texture is { } t ? TextureOf(t) : null, step.View, step.Lighting, viewSpaceLight);
        var batch = batches[batchCount++];
        batch.Look = lookCount++;
        return batch;
    }

    MipmappedTexture TextureOf(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var made) || made.Version != texture.Version)
            textures.AddOrUpdate(texture, made = new MipmappedTexture(texture));
        return made;
    }

    void RenderBand(FrameBuffer fb, uint clear, int rowStart, int rowEnd)
    {
        int w = fb.Width;
        var rows = (rowStart * w)..(rowEnd * w);
        fb.Color.AsSpan(rows).Fill(clear);
        fb.Depth.AsSpan(rows).Fill(1f);
        foreach (var step in plan)
        {
            if (step.ClearsDepth)
            {
                fb.Depth.AsSpan(rows).Fill(1f);
                continue;
            }
            if (step.Transparent > step.Opaque)
            {
                fb.VisibleBatch.AsSpan(rows).Fill(-1);
                for (int b = step.Opaque; b < step.Transparent; b++)
                {
                    var batch = batches[b];
                    for (int t = 0; t < batch.TriangleCount; t++)
                        Fill(fb, ref batch.Triangles[t], rowStart, rowEnd, b, t, null);
                }
                ShadeVisible(fb, rowStart, rowEnd);
            }
            for (int b = step.Transparent; b < step.End; b++)
            {
                var batch = batches[b];
                for (int t = 0; t < batch.TriangleCount; t++)
                    Fill(fb, ref batch.Triangles[t], rowStart, rowEnd, b, t, batch);
            }
        }
    }

    /// <summary>
    /// Visits the pixels of the band whose centres the triangle covers and that pass the depth test.
    /// Opaque (<paramref name="blendInto"/> null): records the triangle as visible there and writes
    /// depth. Transparent: shades and blends at once, leaving depth alone.
    /// </summary>
    void Fill(FrameBuffer fb, ref ScreenTriangle tri, int rowStart, int rowEnd, int batch, int triangle, TriangleBatch? blendInto)
    {
        int minY = Math.Max(tri.MinY, rowStart), maxY = Math.Min(tri.MaxY, rowEnd - 1);
        if (minY > maxY) return;
        const long S = ScreenTriangle.SubPixel;
        // Edges a→b; inside is where all three are positive. A pixel centre exactly on an edge
        // belongs to one of the two triangles that share it: the bias drops it from the other.
        var (dx0, dy0, bias0) = Edge(tri.X0, tri.Y0, tri.X1, tri.Y1);
        var (dx1, dy1, bias1) = Edge(tri.X1, tri.Y1, tri.X2, tri.Y2);
        var (dx2, dy2, bias2) = Edge(tri.X2, tri.Y2, tri.X0, tri.Y0);
        int w = fb.Width;
        var depth = fb.Depth;
        var owner = batches[batch];
        bool traced = owner.IsSpheres;
        for (int y = minY; y <= maxY; y++)
        {
            // Each edge bounds the row's run of covered pixel centres on one side: found exactly in
            // integers, so the loop below visits covered pixels only (big walls and floors cost
            // their area, not their bounding box).
            long py = y * S + S / 2, px = tri.MinX * S + S / 2;
            int first = tri.MinX, last = tri.MaxX;
            Clamp(dx0 * (py - tri.Y0) - dy0 * (px - tri.X0) - bias0, -dy0 * S, tri.MinX, ref first, ref last);
            Clamp(dx1 * (py - tri.Y1) - dy1 * (px - tri.X1) - bias1, -dy1 * S, tri.MinX, ref first, ref last);
            Clamp(dx2 * (py - tri.Y2) - dy2 * (px - tri.X2) - bias2, -dy2 * S, tri.MinX, ref first, ref last);
            if (first > last) continue;
            float z = tri.Depth0 + tri.DepthPerX * (first + 0.5f - tri.OriginX) + tri.DepthPerY * (y + 0.5f - tri.OriginY);
            int row = y * w;
            for (int x = first; x <= last; x++, z += tri.DepthPerX)
            {
                int i = row + x;
                if (z > depth[i]) continue;
                // A traced sphere's triangle shows only where the sphere is.
                if (traced && !HitsSphere(owner, ref tri, triangle, x, y, out _, out _)) continue;
                if (blendInto == null)
                {
                    depth[i] = z;
                    fb.VisibleBatch[i] = batch;
                    fb.VisibleTriangle[i] = triangle;
                }
                else fb.Color[i] = Blend(Shade(blendInto, ref tri, triangle, x, y), fb.Color[i]);
            }
        }
    }

    // Narrows [first, last] to the pixels where an edge's value, e at column x0 and rising by step per
    // column, is not negative.
    static void Clamp(long e, long step, int x0, ref int first, ref int last)
    {
        if (step > 0) first = (int)Math.Max(first, x0 + ScreenTriangle.CeilDiv(-e, step));
        else if (step < 0) last = (int)Math.Min(last, x0 + ScreenTriangle.FloorDiv(e, -step));
        else if (e < 0) last = first - 1;
    }

    // The extents of edge a→b, and the bias that keeps a centre lying on it out unless the edge owns it.
    static (long Dx, long Dy, long Bias) Edge(long xa, long ya, long xb, long yb)
    {
        long dx = xb - xa, dy = yb - ya;
        return (dx, dy, dy < 0 || (dy == 0 && dx > 0) ? 0 : 1);
    }

    void ShadeVisible(FrameBuffer fb, int rowStart, int rowEnd)
    {
        int w = fb.Width;
        for (int y = rowStart; y < rowEnd; y++)
            for (int x = 0, i = y * w; x < w; x++, i++)
            {
                int b = fb.VisibleBatch[i];
                if (b < 0) continue;
                var batch = batches[b];
                int t = fb.VisibleTriangle[i];
                fb.Color[i] = Blend(Shade(batch, ref batch.Triangles[t], t, x, y), fb.Color[i]);
            }
    }

    /// <summary>
    /// Where the eye's ray through the centre of pixel (x, y) first meets the sphere that a traced
    /// sphere's triangle carries, as the window's sphere fragment stage finds it.
    /// </summary>
    static bool HitsSphere(TriangleBatch batch, ref ScreenTriangle tri, int triangle, int x, int y, out Vector3 direction, out Vector3 normal)
    {
        float dx = x + 0.5f - tri.OriginX, dy = y + 0.5f - tri.OriginY;
        float w1 = tri.Weight1PerX * dx + tri.Weight1PerY * dy, w2 = tri.Weight2PerX * dx + tri.Weight2PerY * dy, w0 = 1 - w1 - w2;
        ref var v0 = ref batch.Vertices[tri.FirstVertex];
        ref var v1 = ref batch.Vertices[tri.FirstVertex + 1];
        ref var v2 = ref batch.Vertices[tri.FirstVertex + 2];
        // The direction alone matters, so the interpolated view position needs no division by w.
        direction = Vector3.Normalize(w0 * v0.WorldOverW + w1 * v1.WorldOverW + w2 * v2.WorldOverW);
        var s = batch.SphereOf[triangle];
        var centre = new Vector3(s.X, s.Y, s.Z);
        float b = Vector3.Dot(direction, centre);
        float disc = b * b - (Vector3.Dot(centre, centre) - s.W * s.W);
        if (disc < 0)
        {
            normal = default;
            return false;
        }
        normal = Vector3.Normalize(direction * (b - MathF.Sqrt(disc)) - centre);
        return true;
    }

    /// <summary>The window's fragment stage at the centre of pixel (x, y).</summary>
    Vector4 Shade(TriangleBatch batch, ref ScreenTriangle tri, int triangle, int x, int y)
    {
        var look = looks[batch.Look];
        if (batch.IsSpheres)
        {
            HitsSphere(batch, ref tri, triangle, x, y, out var ray, out var sphereNormal);
            // Seen from the eye at the view's origin.
            return look.Shade(look.Color, sphereNormal, -ray);
        }
        float dx = x + 0.5f - tri.OriginX, dy = y + 0.5f - tri.OriginY;
        float w1 = tri.Weight1PerX * dx + tri.Weight1PerY * dy, w2 = tri.Weight2PerX * dx + tri.Weight2PerY * dy, w0 = 1 - w1 - w2;
        ref var v0 = ref batch.Vertices[tri.FirstVertex];
        ref var v1 = ref batch.Vertices[tri.FirstVertex + 1];
        ref var v2 = ref batch.Vertices[tri.FirstVertex + 2];
        float q = w0 * v0.InverseW + w1 * v1.InverseW + w2 * v2.InverseW;
        float invQ = 1f / q;
        var albedo = look.Color;
        if (look.Texture is { } texture)
        {
            var uvq = w0 * v0.UvOverW + w1 * v1.UvOverW + w2 * v2.UvOverW;
            var uv = uvq * invQ;
            // The texture's footprint on this pixel from the exact screen derivatives of the perspective-correct coordinates.
            float qdx = tri.Weight1PerX * (v1.InverseW - v0.InverseW) + tri.Weight2PerX * (v2.InverseW - v0.InverseW);
            float qdy = tri.Weight1PerY * (v1.InverseW - v0.InverseW) + tri.Weight2PerY * (v2.InverseW - v0.InverseW);
            var uvqdx = tri.Weight1PerX * (v1.UvOverW - v0.UvOverW) + tri.Weight2PerX * (v2.UvOverW - v0.UvOverW);
            var uvqdy = tri.Weight1PerY * (v1.UvOverW - v0.UvOverW) + tri.Weight2PerY * (v2.UvOverW - v0.UvOverW);
            var size = new Vector2(texture.Width, texture.Height);
            var duvdx = (uvqdx - uv * qdx) * invQ * size;
            var duvdy = (uvqdy - uv * qdy) * invQ * size;
            float footprint = MathF.Sqrt(MathF.Max(duvdx.LengthSquared(), duvdy.LengthSquared()));
            albedo *= texture.Sample(uv.X, uv.Y, footprint);
        }
        if (!look.Lit) return albedo;
        var world = (w0 * v0.WorldOverW + w1 * v1.WorldOverW + w2 * v2.WorldOverW) * invQ;
        var normal = Vector3.Normalize(w0 * v0.NormalOverW + w1 * v1.NormalOverW + w2 * v2.NormalOverW);
        return look.Shade(albedo, normal, Vector3.Normalize(look.Eye - world));
    }

    // Source alpha over what is there, on every channel alpha included, as the window blends.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Blend(Vector4 source, uint destination)
    {
        source = Vector4.Clamp(source, Vector4.Zero, Vector4.One);
        float a = source.W;
        if (a < 1f)
        {
            var d = new Vector4(destination & 0xFF, destination >> 8 & 0xFF, destination >> 16 & 0xFF, destination >> 24) * (1f / 255f);
            source = source * a + d * (1 - a);
        }
        var c = source * 255f + new Vector4(0.5f);
        return (uint)c.X | (uint)c.Y << 8 | (uint)c.Z << 16 | (uint)c.W << 24;
    }
}
