/*
 * Calls the handlers subscribed to a message's type synchronously, in subscription order.
 */
namespace BubbleScan.Platform.Core;

/// <summary>Process-wide notifications of one world, by message type.</summary>
public sealed class WorldEvents
{
    /// <summary>
    /// Each delegate under typeof(T) is an Action&lt;T&gt;, which the cast in Raise relies on.
    /// </summary>
    readonly Dictionary<Type, List<Delegate>> handlers = new();
    readonly Log log;

    internal WorldEvents(Log log) => this.log = log;

    public void Subscribe<T>(Action<T> handler)
    {
        if (!handlers.TryGetValue(typeof(T), out var list)) handlers[typeof(T)] = list = new();
        list.Add(handler);
    }

    public void Unsubscribe<T>(Action<T> handler)
    {
        // Drops one registration; a handler subscribed twice still runs once.
        if (handlers.TryGetValue(typeof(T), out var list)) list.Remove(handler);
    }

    public void Raise<T>(T message)
    {
        if (!handlers.TryGetValue(typeof(T), out var list)) return;
        // The copy lets handlers subscribe or unsubscribe mid-loop; changes count from the next
        // Raise.
        foreach (var handler in list.ToArray())
        {
            try { ((Action<T>)handler)(message); }
            catch (Exception e) { log.Exception(e, $"Handler of {typeof(T).Name}"); }
        }
    }
}
