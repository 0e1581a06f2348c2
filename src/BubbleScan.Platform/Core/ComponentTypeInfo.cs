using System.Collections.Concurrent;
using System.Reflection;

namespace BubbleScan.Platform.Core;

/// <summary>Which callbacks a component type overrides, so the frame calls only those.</summary>
internal sealed class ComponentTypeInfo
{
    // Immutable facts about types, shared by every world.
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly bool HasStart, HasFrame, HasOverlap;

    ComponentTypeInfo(Type type)
    {
        HasStart = Overrides(type, "OnStart");
        HasFrame = Overrides(type, "OnFrame");
        HasOverlap = Overrides(type, "OnOverlap");
    }

    public static ComponentTypeInfo Of(Component c) => cache.GetOrAdd(c.GetType(), t => new ComponentTypeInfo(t));

    static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);
}
