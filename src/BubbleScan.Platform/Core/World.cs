using System.Numerics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Platform.Core;

/// <summary>
/// One running app: its entities, scenes, clock, physics, tasks and input. Everything a C# static
/// would hold elsewhere lives here, so every test gets a world of its own.
/// </summary>
public sealed partial class World
{
    readonly Dictionary<int, Action<World>> scenes = new();
    readonly List<Entity> entities = new();
    readonly List<Component> frameComponents = new();
    readonly List<Component> newFrameComponents = new();
    readonly List<Entity> pendingDestroys = new();
    readonly List<Component> pendingComponentRemovals = new();
    readonly Dictionary<Type, object> singles = new();
    int? pendingScene;
    int buildDepth;
    readonly List<Entity> builtEntities = new();

    public World(Clock clock, IInputSource input, Log log)
    {
        Clock = clock;
        InputSource = input;
        Log = log;
        Tasks = new TaskScheduler(this);
        Physics = new PhysicsWorld(this);
        Events = new WorldEvents(log);
    }

    public Clock Clock { get; }
    public Log Log { get; }
    public TaskScheduler Tasks { get; }
    public PhysicsWorld Physics { get; }
    public WorldEvents Events { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Device Device { get; } = new();
    public Screen Screen { get; } = new();
    public IInputSource InputSource { get; set; }
    public InputState Input { get; private set; } = InputState.Empty;
    public IWidgetDispatcher? Widgets { get; set; }
    public IWorldRenderer? Renderer { get; set; }

    /// <summary>The scene last built, or -1 before the first.</summary>
    public int ActiveScene { get; private set; } = -1;
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>All entities, templates included, in creation order.</summary>
    public IReadOnlyList<Entity> Entities => entities;

    /// <summary>
    /// Changes whenever an entity is made, destroyed, moved under another parent or turns active or
    /// inactive, or a component is added, removed, enabled or disabled: lets a pass that scans every
    /// entity keep its result while this stays the same.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    // ---- the frame ----

    /// <summary>One frame, phase by phase.</summary>
    public void Step()
    {
        Clock.BeginFrame();
        LoadPendingScene();
        MainThread.RunPending(e => Log.Exception(e, "Main-thread work"));
        TakeInput();
        Physics.Advance(Clock.DeltaTime);
        StartAndUpdateComponents();
        Tasks.ResumeFrameWaits();
        Render();
        Tasks.ResumeEndOfFrame();
        CarryOutDestroys();
    }

    void TakeInput()
    {
        Input = InputSource.Poll();
        Guard(() => Widgets?.Dispatch(this), "Widget events");
    }

    void Render() => Guard(() => Renderer?.Render(this), "Render");

    void StartAndUpdateComponents()
    {
        CommitFrameList();

        int count = frameComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameComponents[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, Callback.Start);
        }
        for (int i = 0; i < count; i++)
        {
            var c = frameComponents[i];
            if (!c.Started || !c.IsActiveAndEnabled || !ComponentTypeInfo.Of(c).HasFrame) continue;
            Guard(c, Callback.Frame);
        }
    }

    // The safe point of the frame list: activations and deactivations since the last commit only mark
    // components, so a component switched off and on any number of times is in the list at most once.
    // Components added or removed during the loop below take part from the next frame on.
    void CommitFrameList()
    {
        frameComponents.RemoveAll(c =>
        {
            if (c.Activated && !c.IsRemoved) return false;
            c.InFrameList = false;
            return true;
        });
        foreach (var c in newFrameComponents)
        {
            c.QueuedForFrameList = false;
            if (!c.Activated || c.IsRemoved || c.InFrameList) continue;
            c.InFrameList = true;
            frameComponents.Add(c);
        }
        newFrameComponents.Clear();
    }

    // ---- scenes ----

    public void RegisterScene(int index, Action<World> build) => scenes[index] = build;

    /// <summary>The scenes registered, by number, with the code that builds each.</summary>
    public IReadOnlyDictionary<int, Action<World>> Scenes => scenes;

    /// <summary>Takes effect at the start of the next frame; of several requests the last wins.</summary>
    public void LoadScene(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        pendingScene = index;
    }

    void LoadPendingScene()
    {
        if (pendingScene is not { } index) return;
        pendingScene = null;
        foreach (var e in entities.ToArray())
            if (!e.IsDestroyed && e.Transform.Parent == null && !e.KeptAcrossLoads)
                DestroyNow(e);
        CompactEntities();
        ActiveScene = index;
        Build(() => scenes[index](this));
    }

    /// <summary>Runs scene code; its entities get their lifecycle calls once it has set every field.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try { build(); }
        finally { buildDepth--; }
        if (buildDepth > 0) return;
        var built = builtEntities.ToArray();
        builtEntities.Clear();
        var tops = built.Where(e => e.Transform.Parent == null || !e.Transform.Parent.Entity.UnderConstruction).ToArray();
        foreach (var e in built) e.UnderConstruction = false;
        foreach (var e in tops) e.RefreshActive();
    }

    /// <summary>
    /// Ends the run: every entity goes, those kept across loads too, so every task ends (its finally
    /// blocks release what they hold) and every component gets its OnRemove.
    /// </summary>
    public void End()
    {
        pendingScene = null;
        foreach (var e in entities.ToArray())
            if (!e.IsDestroyed && e.Transform.Parent == null) DestroyNow(e);
        CompactEntities();
    }

    public void KeepAcrossLoads(Entity entity)
    {
        var root = entity;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Entity;
        root.KeptAcrossLoads = true;
    }

    // ---- entities ----

    public Entity CreateEntity(string name, Transform? parent = null) => NewEntity(name, parent, template: false);

    /// <summary>A template: held outside the running scene, never updated, drawn or tested for overlaps.</summary>
    public Entity CreateTemplate(string name) => NewEntity(name, null, template: true);

    Entity NewEntity(string name, Transform? parent, bool template)
    {
        var e = new Entity(this, name, template) { UnderConstruction = buildDepth > 0 };
        entities.Add(e);
        HierarchyChanged();
        if (e.UnderConstruction) builtEntities.Add(e);
        if (parent != null) parent.AttachChildRaw(e.Transform);
        e.RefreshActive();
        return e;
    }

    internal bool IsLive(Entity e) => !e.UnderConstruction && !e.IsDestroyed;

    public Entity? Find(string name)
    {
        foreach (var e in entities)
            if (e.Name == name && Findable(e)) return e;
        return null;
    }

    public Entity? FindByTag(string tag)
    {
        foreach (var e in entities)
            if (e.Tag == tag && Findable(e)) return e;
        return null;
    }

    public List<Entity> FindAllByTag(string tag)
    {
        var found = new List<Entity>();
        foreach (var e in entities)
            if (e.Tag == tag && Findable(e)) found.Add(e);
        return found;
    }

    /// <summary>Every active component of a type in the running scene.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var e in entities)
            if (Findable(e)) found.AddRange(e.GetAll<T>());
        return found;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var e in entities)
            if (Findable(e) && e.Get<T>() is { } c) return c;
        return null;
    }

    static bool Findable(Entity e) => e.ActiveInHierarchy && !e.IsDestroyPending;

    /// <summary>Takes effect at the end of the frame; finds skip the entity from now on.</summary>
    public void Destroy(Entity? entity)
    {
        if (entity == null || entity.IsDestroyed || entity.IsDestroyPending) return;
        MarkPending(entity);
        pendingDestroys.Add(entity);
        HierarchyChanged();

        static void MarkPending(Entity e)
        {
            e.IsDestroyPending = true;
            foreach (var child in e.Transform.Children) MarkPending(child.Entity);
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsRemoved || component.RemovePending) return;
        component.RemovePending = true;
        pendingComponentRemovals.Add(component);
    }

    void CarryOutDestroys()
    {
        if (pendingDestroys.Count == 0 && pendingComponentRemovals.Count == 0) return;
        // Destroys requested by the callbacks below wait for the next frame's end.
        var entitiesNow = pendingDestroys.ToArray();
        var componentsNow = pendingComponentRemovals.ToArray();
        pendingDestroys.Clear();
        pendingComponentRemovals.Clear();
        foreach (var c in componentsNow) RemoveComponentNow(c);
        foreach (var e in entitiesNow) DestroyNow(e);
        CompactEntities();
    }

    void DestroyNow(Entity e)
    {
        if (e.IsDestroyed) return;
        e.IsDestroyPending = true;
        e.IsDestroyed = true;
        e.RefreshActive(); // deactivates the subtree: OnDeactivate, tasks end, colliders leave physics
        RemoveSubtree(e);
        e.Transform.DetachFromParent();

        void RemoveSubtree(Entity node)
        {
            node.IsDestroyed = true;
            node.IsDestroyPending = true;
            foreach (var c in node.components)
            {
                if (c.IsRemoved) continue;
                c.IsRemoved = true;
                Tasks.StopAll(c);
                if (c.Created) Guard(c, Callback.Remove);
            }
            foreach (var child in node.Transform.Children.ToArray()) RemoveSubtree(child.Entity);
        }
    }

    void RemoveComponentNow(Component c)
    {
        HierarchyChanged();
        if (c.IsRemoved) return;
        if (c.Activated) Deactivate(c);
        c.IsRemoved = true;
        Tasks.StopAll(c);
        if (c.Created) Guard(c, Callback.Remove);
        c.Entity.components.Remove(c);
    }

    void CompactEntities()
    {
        entities.RemoveAll(e => e.IsDestroyed);
        HierarchyChanged();
    }

    // ---- singles ----

    /// <summary>The one instance of a type that this world holds, or null.</summary>
    public T? Single<T>() where T : class => singles.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetSingle<T>(T value) where T : class => singles[typeof(T)] = value;

    public void ClearSingle<T>(T value) where T : class
    {
        if (singles.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, value)) singles.Remove(typeof(T));
    }

    // ---- lifecycle ----

    internal void ComponentAdded(Component c)
    {
        HierarchyChanged();
        if (!c.Entity.ActiveInHierarchy) return;
        Create(c);
        if (c.Enabled && !c.IsRemoved && c.Entity.ActiveInHierarchy) Activate(c);
    }

    internal void EntityActiveChanged(Entity e, bool active)
    {
        HierarchyChanged();
        // By index: a callback may add components, which then get their turn too.
        if (active)
        {
            for (int i = 0; i < e.components.Count; i++)
            {
                var c = e.components[i];
                if (c.IsRemoved) continue;
                Create(c);
                if (c.Enabled && !c.Activated && !c.IsRemoved && e.ActiveInHierarchy) Activate(c);
            }
        }
        else
        {
            Tasks.StopAll(e);
            for (int i = 0; i < e.components.Count; i++)
                if (e.components[i].Activated) Deactivate(e.components[i]);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        HierarchyChanged();
        if (c.IsRemoved || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Create(c);
            if (!c.Activated) Activate(c);
        }
        else if (c.Activated) Deactivate(c);
    }

    void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Guard(c, Callback.Create);
    }

    void Activate(Component c)
    {
        c.Activated = true;
        var info = ComponentTypeInfo.Of(c);
        if ((info.HasFrame || info.HasStart) && !c.InFrameList && !c.QueuedForFrameList)
        {
            c.QueuedForFrameList = true;
            newFrameComponents.Add(c);
        }
        Guard(c, Callback.Activate);
        if (info.HasOverlap) Physics.ListenersChanged(c.Entity);
    }

    void Deactivate(Component c)
    {
        c.Activated = false; // leaves the frame list at its next commit
        Guard(c, Callback.Deactivate);
        if (ComponentTypeInfo.Of(c).HasOverlap) Physics.ListenersChanged(c.Entity);
    }

    void Guard(Component c, Callback callback)
    {
        try { c.Call(callback); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.On{callback} on \"{c.Entity.Name}\""); }
    }

    internal void GuardOverlap(Component c, Collider other)
    {
        try { c.CallOverlap(other); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnOverlap on \"{c.Entity.Name}\""); }
    }

    void Guard(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>Screen size as a vector, for the many places that need the centre.</summary>
    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}
