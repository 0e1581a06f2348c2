using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;
using Raylib_cs;
using Mesh = BubbleScan.Platform.Graphics.Mesh;
using Material = BubbleScan.Platform.Graphics.Material;
using Color = BubbleScan.Platform.Graphics.Color;
using Texture = BubbleScan.Platform.Graphics.Texture;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The window's graphics: draw lists rendered with the lit programs into render targets, and the
/// screen drawn into the window's frame or into the scene texture that stands for it (see
/// <see cref="ScreenIsWindow"/>), the widgets then going over it.
/// Identical mesh-and-material pairs are drawn in one instanced call; many identical spheres are
/// drawn as traced quads, because software GL is bound by its vertex stage.
/// </summary>
public sealed unsafe class RaylibBackend : IGraphicsBackend, IDisposable
{
    // Below this many, a sphere group is cheap as a mesh and keeps the mesh's own look (and texture).
    const int ImpostorThreshold = 24;
    const int CullFront = 0, CullBack = 1; // the batch layer's face names

    readonly LitProgram meshes = new(ShaderSources.MeshVertex(instanced: true), ShaderSources.MeshFragment(textured: true));
    readonly LitProgram plainMeshes = new(ShaderSources.MeshVertex(instanced: true), ShaderSources.MeshFragment(textured: false));
    readonly LitProgram singleMeshes = new(ShaderSources.MeshVertex(instanced: false), ShaderSources.MeshFragment(textured: true));
    readonly LitProgram spheres = new(ShaderSources.SphereVertex, ShaderSources.SphereFragment);
    readonly SphereBatch sphereBatch = new();
    readonly Dictionary<Mesh, GpuMesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> gpuTextures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Mesh, Material), Group> groups = new();
    readonly List<Group> groupOrder = new();
    readonly Stack<Group> freeGroups = new();
    readonly List<(float Depth, DrawItem Item)> transparent = new();
    readonly PackBufferPool packBuffers = new();
    readonly List<Matrix4x4> runWorlds = new();
    Matrix4x4[] worldScratch = new Matrix4x4[256];
    Vector4[] sphereScratch = new Vector4[256];
    float[] sphereDepths = new float[256];
    readonly BackgroundCache background = new();
    internal int BackgroundCopies => background.Copies;
    Action<CameraView, DrawList>? drawBackground;
    Action? bindWindow, bindCurrent;
    RenderTexture2D screen, current;
    Color currentClear;
    bool drawing;

    public SphereDrawing SphereDrawing = SphereDrawing.Impostors;

    /// <summary>The GL context's own limit, asked once on the main thread where the context is current.</summary>
    public int MaxTextureSize => maxTextureSize ??= GlNative.MaxTextureSize();
    int? maxTextureSize;

    /// <summary>Draw calls of the last whole frame, for the demo's figures.</summary>
    public int DrawCallsLastFrame { get; private set; }
    int DrawCalls;

    /// <summary>Called once per frame by the host.</summary>
    public void FrameDone()
    {
        packBuffers.QueueWaiting();
        DrawCallsLastFrame = DrawCalls;
        DrawCalls = 0;
    }

    sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Worlds = new();
    }

    /// <summary>This frame's 3D view: what drawing into the screen draws into, unless <see cref="ScreenIsWindow"/>.</summary>
    public RenderTexture2D Screen => screen;

    /// <summary>
    /// Whether drawing into the screen draws straight into the window's frame, set by the host for
    /// each frame: software GL must finish a texture's rasterising before anything can sample it, so
    /// a 3D view drawn into <see cref="Screen"/> and then copied stalls the frame in its middle.
    /// </summary>
    public bool ScreenIsWindow { get; set; }

    bool drawingWindow;
    // Where the last drawing into the screen went: reading the screen reads from there.
    bool screenInWindow;

    /// <summary>Makes the screen texture match the window; called by the host before each frame.</summary>
    public void ResizeScreen(int width, int height)
    {
        if (screen.Id != 0 && screen.Texture.Width == width && screen.Texture.Height == height) return;
        if (screen.Id != 0) Raylib.UnloadRenderTexture(screen);
        screen = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(screen.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>The GPU texture of a render target, for widgets that show one (a video, a preview).</summary>
    public Texture2D TextureOf(RenderTarget target) => Target(target).Texture;

    public void Begin(RenderTarget? target, Color clearColor)
    {
        if (drawing) throw new InvalidOperationException("Begin while another target is being drawn");
        if (target is { IsReleased: true }) throw new ObjectDisposedException(nameof(RenderTarget));
        drawing = true;
        drawingWindow = target == null && ScreenIsWindow;
        if (target == null) screenInWindow = drawingWindow;
        var texture = target == null ? screen : Target(target);
        if (drawingWindow) BindWindow();
        else
        {
            // A read-back of this target that is still to be queued takes what was drawn before.
            packBuffers.QueueWaiting(texture.Id);
            Raylib.BeginTextureMode(texture);
        }
        var (r, g, b, a) = clearColor.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        (current, currentClear) = (texture, clearColor);
    }

    void BindWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screen.Texture.Width, screen.Texture.Height);
    }

    public void DrawBackground(in CameraView view, DrawList list)
    {
        RequireDrawing();
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var bind = drawingWindow ? bindWindow ??= BindWindow : bindCurrent ??= () => Raylib.BeginTextureMode(current);
        background.Draw(current.Texture.Width, current.Texture.Height, bind, currentClear, view, list, drawBackground ??= (v, l) => Draw(v, l));
        // The rasteriser starts on the room while this thread sends the app's objects and the widgets.
        if (drawingWindow) GlNative.Flush();
        DrawCalls++;
    }

    int backgroundRehearsalStep;

    public bool RehearseBackground(in CameraView view, DrawList list)
    {
        if (drawing) throw new InvalidOperationException("a rehearsal while a target is being drawn");
        // Nothing to rehearse for before the window's first frame has sized the screen.
        if (list.Count == 0 || screen.Id == 0) return true;
        // Into the window's frame, where the camera frames draw unless a blur reads the view, and
        // into the background's kept image; a route a call, each first draw costing milliseconds.
        drawing = drawingWindow = true;
        try
        {
            BindWindow();
            bool done = background.Rehearse(backgroundRehearsalStep++, screen.Texture.Width, screen.Texture.Height, bindWindow ??= BindWindow,
                view, list, drawBackground ??= (v, l) => Draw(v, l));
            Rlgl.DrawRenderBatchActive();
            if (done) backgroundRehearsalStep = 0;
            return done;
        }
        finally { drawing = drawingWindow = false; }
    }

    public void ClearDepth()
    {
        RequireDrawing();
        Rlgl.DrawRenderBatchActive();
        GlNative.ClearDepth();
    }

    public void End()
    {
        RequireDrawing();
        if (drawingWindow)
        {
            // The rasteriser starts on the 3D view while the widgets are laid out and sent.
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
        }
        else Raylib.EndTextureMode();
        drawing = drawingWindow = false;
    }

    public void Upload(Mesh mesh) => GpuOf(mesh);

    public void Upload(Texture texture) => TextureId(texture);

    /// <summary>
    /// Where stepped uploads are made whole, away from the frame; without one (no GLX) they go up a
    /// piece a call of at most <see cref="UploadStepBytes"/>. Tests switch it off to try that path.
    /// </summary>
    internal bool UploadElsewhere { get => uploads != null; set => uploads = value ? uploadContext : null; }
    readonly GlUploadContext? uploadContext = GlUploadContext.TryCreate();
    GlUploadContext? uploads;

    /// <summary>What one call of the stepped uploads sends at most: a few milliseconds of copying for software GL.</summary>
    internal int UploadStepBytes { get; set; } = 8 << 20;

    public bool UploadInSteps(Mesh mesh)
    {
        if (!gpuMeshes.TryGetValue(mesh, out var gpu)) gpuMeshes[mesh] = gpu = new GpuMesh();
        return gpu.UploadInSteps(mesh, UploadStepBytes, uploads);
    }

    public bool UploadInSteps(Texture texture)
    {
        if (!gpuTextures.TryGetValue(texture, out var gpu)) gpuTextures[texture] = gpu = new GpuTexture();
        return gpu.UploadInSteps(texture, UploadStepBytes, uploads);
    }

    // Software GL writes a big mesh's triangle data into memory it has to fault in at the first draw.
    // Rehearsed over a few frames, a little more of the mesh each time, filling a screen-sized target,
    // that memory is in place before the user's first sight of the mesh (the heap keeps it; see NativeHeap).
    // A step adds about this many triangles, so no frame faults in much more than another; a mesh
    // so big that drawing it takes a whole frame anyway is rehearsed only up to what a frame affords.
    const int RehearsalTriangles = 25_000, FewestRehearsalSteps = 6, MostRehearsedTriangles = 300_000;
    readonly Dictionary<Mesh, int> rehearsals = new(ReferenceEqualityComparer.Instance);
    RenderTexture2D rehearsal;

    public bool Rehearse(Mesh mesh, Material material)
    {
        if (drawing) throw new InvalidOperationException("a rehearsal while a target is being drawn");
        if (mesh.TriangleCount == 0) return true;
        rehearsals.TryGetValue(mesh, out int step);
        int rehearsed = Math.Min(mesh.TriangleCount, MostRehearsedTriangles);
        int steps = Math.Max(FewestRehearsalSteps, rehearsed / RehearsalTriangles);
        if (step == steps) return true;
        rehearsals[mesh] = ++step;
        int width = Math.Max(1, screen.Texture.Width), height = Math.Max(1, screen.Texture.Height);
        if (rehearsal.Id != 0 && (rehearsal.Texture.Width != width || rehearsal.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(rehearsal);
            rehearsal = default;
        }
        if (rehearsal.Id == 0) rehearsal = Raylib.LoadRenderTexture(width, height);
        // About as large as a model placed on a table looks from a step away: a quarter of the target.
        var (min, max) = mesh.Bounds();
        var centre = (min + max) / 2;
        float distance = 4 * Math.Max(0.01f, Vector3.Distance(min, max));
        var eye = DevicePose.LookingAt(centre + new Vector3(0, 0, distance), centre);
        var view = CameraView.FromPose(eye.Position, eye.Rotation, 60, distance / 100, distance * 3, width, height);
        Raylib.BeginTextureMode(rehearsal);
        drawing = true;
        runWorlds.Clear();
        runWorlds.Add(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        try
        {
            int indices = (int)((long)rehearsed * step / steps) * 3;
            DrawRun(view, Lighting.Default, mesh, material, runWorlds, frontToBack: true, indices);
        }
        finally
        {
            runWorlds.Clear();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.ActiveTextureSlot(0);
            drawing = false;
            Raylib.EndTextureMode();
        }
        return step == steps;
    }

    public bool UploadBeforeUse(Texture texture)
    {
        if (!gpuTextures.TryGetValue(texture, out var gpu)) gpuTextures[texture] = gpu = new GpuTexture();
        return gpu.UploadBeforeUse(texture, uploads);
    }

    public void Draw(in CameraView view, DrawList list)
    {
        RequireDrawing();
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        try
        {
            if (SphereDrawing == SphereDrawing.OneCallEach) DrawOneByOne(view, list);
            else DrawGrouped(view, list);
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    void DrawGrouped(in CameraView view, DrawList list)
    {
        foreach (var item in list.Items)
        {
            if (item.Material.IsTransparent)
            {
                transparent.Add((Vector3.DistanceSquared(item.World.Translation, view.Position), item));
                continue;
            }
            if (!groups.TryGetValue((item.Mesh, item.Material), out var group))
            {
                group = freeGroups.Count > 0 ? freeGroups.Pop() : new Group();
                group.Mesh = item.Mesh;
                group.Material = item.Material;
                groups[(item.Mesh, item.Material)] = group;
                groupOrder.Add(group);
            }
            group.Worlds.Add(item.World);
        }
        foreach (var group in groupOrder)
            DrawRun(view, list.Lighting, group.Mesh, group.Material, group.Worlds, frontToBack: true);
        foreach (var group in groupOrder)
        {
            group.Worlds.Clear();
            freeGroups.Push(group);
        }
        groups.Clear();
        groupOrder.Clear();

        if (transparent.Count == 0) return;
        // Back to front; runs of one mesh and material that follow each other still share a call.
        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        int start = 0;
        for (int i = 1; i <= transparent.Count; i++)
        {
            var first = transparent[start].Item;
            if (i < transparent.Count && transparent[i].Item.Mesh == first.Mesh && transparent[i].Item.Material == first.Material) continue;
            runWorlds.Clear();
            for (int j = start; j < i; j++) runWorlds.Add(transparent[j].Item.World);
            DrawRun(view, list.Lighting, first.Mesh, first.Material, runWorlds, frontToBack: false);
            start = i;
        }
        Rlgl.EnableDepthMask();
        transparent.Clear();
    }

    void DrawOneByOne(in CameraView view, DrawList list)
    {
        var program = singleMeshes;
        foreach (var item in list.Items)
        {
            if (item.Material.IsTransparent) continue;
            var gpu = GpuOf(item.Mesh);
            Use(program, view, list.Lighting, item.Material, viewSpaceLight: false);
            program.Set("uModel", item.World);
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.Draw();
            DrawCalls++;
        }
        // Transparent ones last, back to front, still one call each.
        foreach (var item in list.Items)
            if (item.Material.IsTransparent) transparent.Add((Vector3.DistanceSquared(item.World.Translation, view.Position), item));
        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Rlgl.DisableDepthMask();
        foreach (var (_, item) in transparent)
        {
            var gpu = GpuOf(item.Mesh);
            Use(program, view, list.Lighting, item.Material, viewSpaceLight: false);
            program.Set("uModel", item.World);
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.Draw();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        transparent.Clear();
    }

    /// <param name="indices">How many of the mesh's indices to draw: all of them unless a rehearsal says fewer.</param>
    void DrawRun(in CameraView view, Lighting lighting, Mesh mesh, Material material, List<Matrix4x4> worlds, bool frontToBack, int indices = int.MaxValue)
    {
        int count = worlds.Count;
        if (SphereDrawing == SphereDrawing.Impostors && mesh.IsUnitSphere && material.MainTexture == null && count >= ImpostorThreshold)
        {
            if (sphereScratch.Length < count)
            {
                sphereScratch = new Vector4[Math.Max(count, sphereScratch.Length * 2)];
                sphereDepths = new float[sphereScratch.Length];
            }
            // In view space, and only those the view can show: software GL's vertex stage runs on this
            // thread, and a shell seen from its rim has most of its bubbles outside the picture.
            var toView = view.View;
            var frustum = new ViewFrustum(view.Projection, view.Far);
            int visible = 0;
            for (int i = 0; i < count; i++)
            {
                var w = worlds[i];
                // The largest axis scale: a squashed sphere is drawn round, as its collider is.
                float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
                    MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
                var centre = Vector3.Transform(w.Translation, toView);
                float radius = 0.5f * scale;
                if (!frustum.MayShow(centre, radius)) continue;
                sphereScratch[visible] = new Vector4(centre, radius);
                if (frontToBack) sphereDepths[visible] = centre.Z;
                visible++;
            }
            // Nearest first: the depth test then rejects hidden spheres before their fragments are shaded.
            if (frontToBack) Array.Sort(sphereDepths, sphereScratch, 0, visible);
            Use(spheres, view, lighting, material, viewSpaceLight: true);
            spheres.Set("uProjection", view.Projection);
            Rlgl.EnableVertexArray(sphereBatch.Vao);
            int vertices = sphereBatch.SetSpheres(sphereScratch.AsSpan(0, visible), view.Near);
            if (vertices > 0) Rlgl.DrawVertexArray(0, vertices);
            DrawCalls++;
            return;
        }
        var gpu = GpuOf(mesh);
        if (worldScratch.Length < count) worldScratch = new Matrix4x4[Math.Max(count, worldScratch.Length * 2)];
        worlds.CopyTo(worldScratch);
        Use(material.MainTexture == null ? plainMeshes : meshes, view, lighting, material, viewSpaceLight: false);
        // Hidden back faces still cost their pixels on software GL unless they are culled. The
        // engine's front faces wind the other way round from GL's, so GL's front is what is culled.
        bool cull = mesh.FrontFacesOnly && !material.IsTransparent;
        if (cull)
        {
            Rlgl.SetCullFace(CullFront);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.SetInstances(worldScratch.AsSpan(0, count));
        gpu.DrawInstanced(count, indices);
        if (cull)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
        }
        DrawCalls++;
    }

    void Use(LitProgram program, in CameraView view, Lighting lighting, Material material, bool viewSpaceLight)
    {
        Rlgl.EnableShader(program.Id);
        program.Set("uViewProjection", view.ViewProjection);
        program.Set("uCameraPosition", view.Position);
        var light = Vector3.Normalize(lighting.Direction);
        if (viewSpaceLight) light = Vector3.TransformNormal(light, view.View);
        program.Set("uLightDir", light);
        var lc = lighting.LightColor;
        program.Set("uLightColor", new Vector3(lc.R, lc.G, lc.B) * lighting.Intensity);
        program.Set("uAmbient", new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B));
        program.Set("uColor", material.Color.ToVector4());
        program.Set("uLit", material.Shader.IsLit ? 1 : 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(material.MainTexture is { } texture ? TextureId(texture) : Rlgl.GetTextureIdDefault());
        program.Set("uTexture", 0);
    }

    GpuMesh GpuOf(Mesh mesh)
    {
        if (!gpuMeshes.TryGetValue(mesh, out var gpu)) gpuMeshes[mesh] = gpu = new GpuMesh();
        if (gpu.Version != mesh.Version || gpu.Vao == 0) gpu.Upload(mesh);
        return gpu;
    }

    uint TextureId(Texture texture)
    {
        if (!gpuTextures.TryGetValue(texture, out var gpu)) gpuTextures[texture] = gpu = new GpuTexture();
        if (gpu.Version != texture.Version || gpu.Id == 0) gpu.Upload(texture);
        return gpu.Id;
    }

    RenderTexture2D Target(RenderTarget target)
    {
        if (targets.TryGetValue(target, out var texture)) return texture;
        texture = Raylib.LoadRenderTexture(target.Width, target.Height);
        targets[target] = texture;
        target.Released += released =>
        {
            if (!targets.Remove(released, out var t)) return;
            // A read-back of the target still to be queued copies its pixels before they go.
            packBuffers.QueueWaiting(t.Id);
            Raylib.UnloadRenderTexture(t);
        };
        return texture;
    }

    public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        if (drawing) Rlgl.DrawRenderBatchActive();
        if (source == null && screenInWindow)
        {
            // The window's frame until it is shown, as reading a screen means on every GL.
            fixed (byte* into = rgba) GlNative.ReadWindow(x, y, width, height, into);
            return;
        }
        var texture = source == null ? screen.Texture : Target(source).Texture;
        // Render targets hold their bottom row first, the order images keep.
        var pixels = (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            int rowBytes = width * 4;
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + ((long)(y + row) * texture.Width + x) * 4, rowBytes).CopyTo(rgba.Slice(row * rowBytes, rowBytes));
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>
    /// A read-back that the GL queues behind the render (a pixel-pack buffer and a fence), so the
    /// main thread does not wait for the rasteriser; at once where the GL lacks the calls.
    /// </summary>
    public IPixelReadback StartReadPixels(RenderTarget? source, int x, int y, int width, int height)
    {
        if (!GlPixelPack.Available || (source == null && screenInWindow)) return new ImmediatePixelReadback(this, source, x, y, width, height);
        if (drawing) Rlgl.DrawRenderBatchActive();
        var target = source == null ? screen : Target(source);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > target.Texture.Width || y + height > target.Texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), "the rectangle is not inside the target");
        // The render is sent on its way now; the copy waits until the frame has been shown.
        GlNative.Flush();
        return packBuffers.Start(target.Id, x, y, width, height);
    }

    void RequireDrawing()
    {
        if (!drawing) throw new InvalidOperationException("no target is being drawn; call Begin first");
    }

    public RaylibBackend()
    {
        uploads = uploadContext;
        if (uploadContext != null) GpuTexture.PrepareMipmapMaking(uploadContext);
    }

    public void Dispose()
    {
        // The upload context first: its jobs may still be filling objects the ones below delete.
        uploadContext?.Dispose();
        packBuffers.Dispose();
        foreach (var m in gpuMeshes.Values) m.Dispose();
        foreach (var t in gpuTextures.Values) t.Dispose();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        if (screen.Id != 0) Raylib.UnloadRenderTexture(screen);
        if (rehearsal.Id != 0) Raylib.UnloadRenderTexture(rehearsal);
        sphereBatch.Dispose();
        background.Dispose();
        meshes.Dispose();
        singleMeshes.Dispose();
        plainMeshes.Dispose();
        spheres.Dispose();
    }
}
