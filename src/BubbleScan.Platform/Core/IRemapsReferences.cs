namespace BubbleScan.Platform.Core;

/// <summary>
/// An item of a component's list or array that holds references of its own: when the component is
/// cloned, the item gives a copy that points at the clone's counterparts (or itself, if none of its
/// references lies inside the cloned tree).
/// </summary>
public interface IRemapsReferences
{
    object RemappedInto(IReadOnlyDictionary<object, object> counterparts);
}
