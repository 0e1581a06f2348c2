using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The AR session on the entity "AR Session": its state and not-tracking reason. The session lives
/// in the world's <see cref="ArPlatform"/>, so every copy of this component reports the same one.
/// </summary>
public sealed class ArSession : Component
{
    ArPlatform? platform;

    ArPlatform Platform => platform ??= ArPlatform.Of(World);

    public ArSessionState State => Platform.Tracking.State;
    public NotTrackingReason NotTrackingReason => Platform.Tracking.Reason;

    /// <summary>Raised whenever the state changes, on the main thread.</summary>
    public event Action<ArSessionStateChangedEventArgs> StateChanged
    {
        add => Platform.Tracking.StateChanged += value;
        remove => Platform.Tracking.StateChanged -= value;
    }

    protected override void OnFrame() => Platform.Advance();
}

/// <summary>
/// The coaching overlay some phones offer. This platform has none: the type exists so that a lookup
/// compiles, and the lookup finds nothing because no entity ever carries it.
/// </summary>
public sealed class ArCoachingOverlay : Component
{
    public static bool Supported => false;
}
