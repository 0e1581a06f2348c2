using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// One handler of a button's click. One bound to a component is called with that component, so a
/// clone of the button calls the clone's counterpart (a row template's button reaches its own row),
/// which a captured delegate cannot.
/// </summary>
public sealed class ClickListener : IRemapsReferences
{
    readonly Action? handler;
    readonly Component? target;
    readonly Action<Component>? call;

    ClickListener(Action? handler, Component? target, Action<Component>? call)
    {
        this.handler = handler;
        this.target = target;
        this.call = call;
    }

    public static ClickListener Of(Action handler) => new(handler, null, null);

    public static ClickListener Bound<T>(T target, Action<T> call) where T : Component => new(null, target, c => call((T)c));

    internal bool Calls(Action handler) => this.handler != null && this.handler.Equals(handler);

    internal void Invoke()
    {
        if (handler != null) handler();
        else if (!target!.IsRemoved) call!(target);
    }

    object IRemapsReferences.RemappedInto(IReadOnlyDictionary<object, object> counterparts) =>
        target != null && counterparts.TryGetValue(target, out var counterpart) ? new ClickListener(null, (Component)counterpart, call) : this;
}
