namespace BubbleScan.Platform.Ar;

/// <summary>Where the AR session is in its life: not started, looking for its bearings, or tracking.</summary>
public enum ArSessionState { None, Initializing, Tracking }

/// <summary>Why the session is not tracking; None while it tracks.</summary>
public enum NotTrackingReason
{
    None,
    Initializing,
    Relocalizing,
    InsufficientLight,
    InsufficientFeatures,
    ExcessiveMotion,
    Unsupported,
}

/// <summary>The argument of a session state change.</summary>
public readonly record struct ArSessionStateChangedEventArgs(ArSessionState State);
