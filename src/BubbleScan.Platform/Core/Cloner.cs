
/*
 * Copies an entity tree in two passes. CopyEntity first creates the entities and their components
 * and records each source object with its counterpart in a map; then FieldCopier, compiled per
 * component type, fills in the public fields and swaps mapped references for their counterparts.
 * The second pass waits for the whole tree because a field may point at an entity created later.
 * Bring ends the job: it adds the clone to a build in progress, or activates it. The world's
 * clones share one map and one copy list, so two of them must not overlap.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace BubbleScan.Platform.Core;

public sealed partial class World
{
    /// <summary>
    /// Keyed by identity, so two source objects that compare equal still get separate counterparts.
    /// </summary>
    readonly Dictionary<object, object> cloneMap = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component From, Component To)> cloneCopies = new();

    /// <summary>
    /// Deep-copies an entity tree (a template or any entity, active or not) to a world position and
    /// rotation under a parent. References into the source tree point at the copy's counterparts.
    /// </summary>
    public Entity Clone(Entity source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = CloneTree(source, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        Bring(clone);
        return clone;
    }

    /// <summary>Copies keeping the source's local placement.</summary>
    public Entity Clone(Entity source, Transform? parent = null)
    {
        var clone = CloneTree(source, parent);
        Bring(clone);
        return clone;
    }

    /// <summary>
    /// Makes ready on a worker what cloning this tree will need (each component type's compiled copy,
    /// run once on throwaway components), so that a first clone made in answer to a tap costs no
    /// more than later ones.
    /// </summary>
    public Task PrepareClone(Entity source)
    {
        var types = new HashSet<Type>();
        // Collected on the calling thread, so the worker gets only a set of types and does not
        // walk the live tree.
        Collect(source);
        return Task.Run(() =>
        {
            // The lasting effect is a filled static cache. Rehearse constructs two components of
            // the type, so their parameterless constructors must be able to run on a worker
            // thread.
            foreach (var type in types) FieldCopier.Of(type).Rehearse();
        });

        void Collect(Entity e)
        {
            foreach (var c in e.components) types.Add(c.GetType());
            foreach (var child in e.Transform.Children) Collect(child.Entity);
        }
    }

    Entity CloneTree(Entity source, Transform? parent)
    {
        // Reused between clones: cloning thousands of bubbles should not churn the heap.
        var map = cloneMap;
        var copies = cloneCopies;
        try
        {
            var root = CopyEntity(source, parent, map, copies);
            foreach (var (from, to) in copies) FieldCopier.Of(from.GetType()).Copy(from, to, map);
            return root;
        }
        finally
        {
            // Cleared even when a copy throws: leftover entries would send the next clone's
            // references to this one's objects and keep both trees in memory.
            map.Clear();
            copies.Clear();
        }
    }

    Entity CopyEntity(Entity source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var e = new Entity(this, source.Name, template: false) { Tag = source.Tag, UnderConstruction = true };
        e.SetActiveSelfRaw(source.ActiveSelf);
        entities.Add(e);
        HierarchyChanged();
        map[source] = e;
        map[source.Transform] = e.Transform;
        e.Transform.CopyLocalFrom(source.Transform);
        parent?.AttachChildRaw(e.Transform);
        foreach (var c in source.components)
        {
            // A removed component gets no map entry, so a field that refers to it is copied with
            // the reference unchanged.
            if (c.IsRemoved) continue;
            var copy = FieldCopier.Of(c.GetType()).Create();
            copy.Entity = e;
            copy.SetEnabledRaw(c.Enabled);
            e.components.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in source.Transform.Children)
            CopyEntity(child.Entity, e.Transform, map, copies);
        return e;
    }

    void Bring(Entity clone)
    {
        // During a build the entities are only listed in builtEntities, with UnderConstruction
        // still set and no activation here.
        if (buildDepth > 0)
        {
            AddToBuild(clone);
            return;
        }
        ClearConstruction(clone);
        clone.RefreshActive();

        static void ClearConstruction(Entity e)
        {
            e.UnderConstruction = false;
            foreach (var child in e.Transform.Children) ClearConstruction(child.Entity);
        }
    }

    void AddToBuild(Entity e)
    {
        builtEntities.Add(e);
        foreach (var child in e.Transform.Children) AddToBuild(child.Entity);
    }
}

/// <summary>Compiled copy of a component type's public fields, remapping references into the cloned tree.</summary>
internal sealed class FieldCopier
{
    static readonly ConcurrentDictionary<Type, FieldCopier> cache = new();
    static readonly MethodInfo remapOne = typeof(FieldCopier).GetMethod(nameof(RemapOne), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo remapList = typeof(FieldCopier).GetMethod(nameof(RemapList), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo remapArray = typeof(FieldCopier).GetMethod(nameof(RemapArray), BindingFlags.NonPublic | BindingFlags.Static)!;

    public readonly Func<Component> Create;
    readonly Action<Component, Component, Dictionary<object, object>> copy;

    FieldCopier(Type type)
    {
        // Needs a parameterless constructor, and runs it, so whatever the field copy leaves out
        // keeps its initial value.
        Create = Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typedFrom = Expression.Variable(type, "f");
        var typedTo = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Public fields declared by Component itself are left out too; CopyEntity sets the
            // owner and the enabled state.
            if (field.IsInitOnly || field.DeclaringType == typeof(Component)) continue;
            Expression value = Expression.Field(typedFrom, field);
            var ft = field.FieldType;
            // The field's declared type decides, not the value's. Whatever fits no case here, such
            // as a dictionary or a multi-dimensional array, is assigned as it is, so source and
            // clone share that object.
            if (IsReference(ft))
                value = Expression.Call(remapOne.MakeGenericMethod(ft), value, map);
            else if (ft.IsArray && ft.GetArrayRank() == 1)
                value = Expression.Call(remapArray.MakeGenericMethod(ft.GetElementType()!), value, map);
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                value = Expression.Call(remapList.MakeGenericMethod(ft.GetGenericArguments()[0]), value, map);
            body.Add(Expression.Assign(Expression.Field(typedTo, field), value));
        }
        copy = Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(
            Expression.Block(new[] { typedFrom, typedTo }, body), from, to, map).Compile();
    }

    /// <summary>
    /// Two threads asking at once may both compile a copier, but GetOrAdd keeps one and hands it to
    /// both.
    /// </summary>
    public static FieldCopier Of(Type type) => cache.GetOrAdd(type, t => new FieldCopier(t));

    public void Copy(Component from, Component to, Dictionary<object, object> map) => copy(from, to, map);

    /// <summary>Runs the compiled code once between two components of no world, so it is ready when a clone needs it.</summary>
    public void Rehearse() => copy(Create(), Create(), new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    static bool IsReference(Type t) => typeof(Entity).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// A reference that leads out of the cloned tree has no map entry and is kept. Cloning A with
    /// its child B, a field holding B receives B's copy, while one holding an unrelated C still
    /// holds C.
    /// </summary>
    static T? RemapOne<T>(T? value, Dictionary<object, object> map) where T : class =>
        value != null && map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    // Lists and arrays are copied so that clones never share one collection.
    static List<T>? RemapList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list == null) return null;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add(RemapItem(item, map));
        return copy;
    }

    static T[]? RemapArray<T>(T[]? array, Dictionary<object, object> map)
    {
        if (array == null) return null;
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++)
            copy[i] = RemapItem(array[i], map);
        return copy;
    }

    /// <summary>
    /// The map is tried first, so an item of the tree becomes its counterpart before RemappedInto
    /// is considered. Null matches neither pattern and comes back as it is. A struct is boxed for
    /// the lookup, and a fresh box is not in an identity-keyed map, so it goes on to the later
    /// cases.
    /// </summary>
    static T RemapItem<T>(T item, Dictionary<object, object> map) => item switch
    {
        object o when map.TryGetValue(o, out var mapped) => (T)mapped,
        IRemapsReferences holder => (T)holder.RemappedInto(map),
        _ => item,
    };
}
