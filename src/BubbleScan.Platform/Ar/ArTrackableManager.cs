using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// A tracker on the AR origin: how many items it tracks, and showing or hiding them all. Disabling
/// the component stops it finding and updating items; the ones found stay.
/// </summary>
public abstract class ArTrackableManager : Component
{
    public abstract int TrackableCount { get; }

    /// <summary>Shows or hides every item's entity (the items are still tracked).</summary>
    public abstract void SetTrackablesActive(bool active);

    /// <summary>A copy on an origin that is about to go (a later scene's duplicate) does no work.</summary>
    protected bool Leaving => Entity.IsDestroyPending;
}

/// <summary>Trackers for things this room never holds: they exist and always count zero.</summary>
public abstract class ArEmptyTracker : ArTrackableManager
{
    public override int TrackableCount => 0;
    public override void SetTrackablesActive(bool active) { }
}

public sealed class ArFaceManager : ArEmptyTracker;
public sealed class ArHumanBodyManager : ArEmptyTracker;
public sealed class ArTrackedImageManager : ArEmptyTracker;
public sealed class ArTrackedObjectManager : ArEmptyTracker;
