/*
 * Keeps the components of one scene object and works out whether it is active. The flag set
 * through SetActive and the effective state are separate: RefreshActive derives the second from
 * the first, the world and the parent, tells the world of a change, then goes on to the children.
 * Reparenting through Transform.SetParent ends in the same refresh. Components enter through
 * Attach, which links them before the world hears of them, and the searches skip those marked
 * removed.
 */
namespace BubbleScan.Platform.Core;

/// <summary>A named object of a scene: tag, own active flag, a transform, components, children through the transform.</summary>
public sealed class Entity
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;

    internal Entity(World world, string name, bool template)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        IsTemplateRoot = template;
    }

    public World World { get; }
    public string Name;
    public string Tag = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>A template root and everything under it are held outside the running scene.</summary>
    internal bool IsTemplateRoot;
    public bool IsTemplate
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Entity.IsTemplateRoot) return true;
            return false;
        }
    }

    /// <summary>Set when the entity's removal has been requested; it goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool KeptAcrossLoads;
    internal bool UnderConstruction;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents, and part of the running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        World.HierarchyChanged();
        RefreshActive();
    }

    /// <summary>
    /// Writes the flag without a refresh; activeInHierarchy stays as it was until RefreshActive
    /// next runs.
    /// </summary>
    internal void SetActiveSelfRaw(bool active) => activeSelf = active;

    internal void RefreshActive()
    {
        var parent = Transform.Parent?.Entity;
        // A child takes its parent's cached state, so the parent must be refreshed first; a root
        // has none to ask and must not be a template root instead. With the parent off, a child
        // whose own flag is true still gets false.
        bool now = activeSelf && World.IsLive(this) && (parent == null ? !IsTemplateRoot : parent.activeInHierarchy);
        if (now != activeInHierarchy)
        {
            // Stored before the world is told, so code run from that call already reads the new
            // state.
            activeInHierarchy = now;
            World.EntityActiveChanged(this, now);
        }
        var children = Transform.Children;
        // Children are visited even if this state did not change, and by index with Count read
        // anew, because a foreach would throw if the world's reaction altered the list.
        for (int i = 0; i < children.Count; i++)
            children[i].Entity.RefreshActive();
    }

    public T Add<T>() where T : Component, new() => (T)Attach(new T(), null);

    /// <summary>Adds a component whose fields are set before it is created.</summary>
    public T Add<T>(Action<T> setup) where T : Component, new()
    {
        var component = new T();
        return (T)Attach(component, () => setup(component));
    }

    public Component Add(Component component) => Attach(component, null);

    Component Attach(Component component, Action? setup)
    {
        if (component.Entity != null) throw new InvalidOperationException("component already belongs to an entity");
        component.Entity = this;
        components.Add(component);
        // Setup sees Entity and the component list filled in, yet runs ahead of ComponentAdded, so
        // the world meets the component with its fields set.
        setup?.Invoke();
        World.ComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component at the end of the frame, as destroying it does.</summary>
    public void Remove(Component component) => World.DestroyComponent(component);

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) yield return t;
    }

    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Entity.Get<T>() is { } found) return found;
        return null;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because they are held outside the running scene, where the
        // effective state is no guide.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        if (Get<T>() is { } own) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Entity.activeSelf) continue;
            if (child.Entity.GetInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(Entity e, List<T> into, bool includeInactive)
        {
            // Only own flags count, from the starting entity down; an inactive ancestor above it
            // does not empty the result.
            if (!includeInactive && !e.activeSelf) return;
            into.AddRange(e.GetAll<T>());
            foreach (var child in e.Transform.Children) Collect(child.Entity, into, includeInactive);
        }
    }

    public override string ToString() => Name;
}
