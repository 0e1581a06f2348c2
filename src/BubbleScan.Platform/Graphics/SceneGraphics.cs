using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The graphics state of one world: its backend, the active render target for pixel reads, the
/// scene's lighting, and the renderers and cameras that are live. One per world, made on first use.
/// </summary>
public sealed class SceneGraphics
{
    readonly World world;
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();

    SceneGraphics(World world) => this.world = world;

    public static SceneGraphics Of(World world)
    {
        if (world.Single<SceneGraphics>() is { } existing) return existing;
        var made = new SceneGraphics(world);
        world.SetSingle(made);
        return made;
    }

    /// <summary>The world's backend; a world without one gets the headless backend.</summary>
    public IGraphicsBackend Backend
    {
        get
        {
            if (world.Single<IGraphicsBackend>() is { } backend) return backend;
            var headless = new HeadlessBackend();
            world.SetSingle<IGraphicsBackend>(headless);
            return headless;
        }
    }

    public RenderTarget? ActiveTarget;

    /// <summary>The light of the app's own objects.</summary>
    public Lighting Lighting = Lighting.Default;

    /// <summary>Renderers of active entities that are enabled, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled cameras of active entities, in the order they became enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    internal readonly HashSet<string> UnknownShadersLogged = new();

    // A camera render may start another (a background that renders a target), so lists are pooled.
    readonly Stack<DrawList> freeLists = new();

    internal DrawList RentList() => freeLists.Count > 0 ? freeLists.Pop() : new DrawList();

    internal void ReturnList(DrawList list)
    {
        list.Clear();
        freeLists.Push(list);
    }

    // Swap-remove: thousands of bubbles come and go at once.
    internal void Add(Renderer r)
    {
        if (r.ListIndex >= 0) return;
        r.ListIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.ListIndex < 0) return;
        var last = renderers[^1];
        renderers[r.ListIndex] = last;
        last.ListIndex = r.ListIndex;
        renderers.RemoveAt(renderers.Count - 1);
        r.ListIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>
    /// Fills a draw list with every live renderer that has a mesh and a material, leaving out those
    /// on a hidden entity or below one.
    /// </summary>
    public void CollectRenderers(DrawList into, IReadOnlyList<Entity>? hidden = null)
    {
        into.Lighting = Lighting;
        if (hidden is not { Count: > 0 })
        {
            foreach (var r in renderers) AddDrawable(into, r);
            return;
        }
        // Down the hierarchy, skipping a hidden entity with everything below it: a photo hides a shell
        // of thousands of bubbles, whose ancestors would otherwise be searched bubble by bubble.
        foreach (var e in world.Entities)
            if (e.Transform.Parent == null) CollectBelow(e, into, hidden);
    }

    static void CollectBelow(Entity entity, DrawList into, IReadOnlyList<Entity> hidden)
    {
        if (!entity.ActiveInHierarchy) return;
        for (int i = 0; i < hidden.Count; i++)
            if (ReferenceEquals(hidden[i], entity)) return;
        foreach (var component in entity.Components)
            if (component is Renderer { ListIndex: >= 0 } r) AddDrawable(into, r);
        foreach (var child in entity.Transform.Children) CollectBelow(child.Entity, into, hidden);
    }

    static void AddDrawable(DrawList into, Renderer r)
    {
        if (r.Mesh is { } mesh && r.Material is { } material && mesh.Triangles.Length > 0)
            into.Add(mesh, material, r.Transform.LocalToWorld);
    }
}
