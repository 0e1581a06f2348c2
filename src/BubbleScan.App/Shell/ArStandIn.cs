// TEMPORARY: the shapes the shell needs from the AR platform, until Platform/Ar lands on main.
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Ar;

public abstract class ArTracker : Component
{
    public int TrackedCount { get; set; }
    public bool TrackablesActive { get; private set; } = true;
    /// <summary>
    /// Only records the flag, which starts out true; TrackedCount stays as it is.
    /// </summary>
    public void SetTrackablesActive(bool active) => TrackablesActive = active;
}

public sealed class PlaneTracker : ArTracker;
public sealed class PointCloudTracker : ArTracker;
public sealed class FaceTracker : ArTracker;
public sealed class BodyTracker : ArTracker;
public sealed class ImageTracker : ArTracker;
public sealed class ObjectTracker : ArTracker;
public sealed class CoachingOverlay : Component;

public enum ArSessionState { None, Unsupported, CheckingAvailability, NeedsInstall, Installing, Ready, SessionInitializing, SessionTracking }
public enum NotTrackingReason { None, Initializing, Relocalizing, InsufficientLight, InsufficientFeatures, ExcessiveMotion, Unsupported }
public readonly record struct ArSessionStateChanged(ArSessionState State);

public sealed class ArSession : Component
{
    public ArSessionState State = ArSessionState.SessionInitializing;
    public NotTrackingReason Reason = NotTrackingReason.Initializing;

    /// <summary>
    /// The reason is stored before the early return, so a new reason under an unchanged state is
    /// kept but raises no event: on a fresh session, Set(SessionInitializing, InsufficientLight)
    /// changes Reason alone.
    /// </summary>
    public void Set(ArSessionState state, NotTrackingReason reason)
    {
        Reason = reason;
        if (State == state) return;
        State = state;
        // Raised after both fields are written, so a handler that reads the session sees the new
        // state together with its reason.
        World.Events.Raise(new ArSessionStateChanged(state));
    }

    /// <summary>
    /// Looks the session up by entity name; None comes back both when the entity or its component
    /// is missing and when the session itself reports None.
    /// </summary>
    public static NotTrackingReason NotTrackingReasonOf(World world) =>
        world.Find("AR Session")?.Get<ArSession>()?.Reason ?? NotTrackingReason.None;
}

public static class ArRig
{
    public static (Entity Session, Entity Origin) Build(World world)
    {
        // This name must stay the one NotTrackingReasonOf searches for, or that lookup falls back
        // to None.
        var session = world.CreateEntity("AR Session");
        session.Add<ArSession>();
        var origin = world.CreateEntity("AR Session Origin");
        origin.Add<PlaneTracker>();
        origin.Add<PointCloudTracker>();
        origin.Add<FaceTracker>();
        origin.Add<BodyTracker>();
        origin.Add<ImageTracker>();
        origin.Add<ObjectTracker>();
        return (session, origin);
    }
}
