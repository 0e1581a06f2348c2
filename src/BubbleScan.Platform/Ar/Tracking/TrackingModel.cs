using System.Numerics;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>
/// The session's state machine. It starts initialising and tracks once the phone has moved a little
/// or a second has passed. Tracking is lost on fast motion, in the dark and on views with too few
/// details; once the cause has gone the session relocalises for a moment and tracks again.
/// </summary>
public sealed class TrackingModel
{
    public const float MaxSpeed = 2f;            // metres per second
    public const float MaxTurnRate = 200f;       // degrees per second
    /// <summary>Detail the view must show (in <see cref="ViewDetail"/> units): a tenth of it richly textured.</summary>
    public const float MinDetail = 24f;
    public const float InitialisingTime = 1f;
    public const float InitialisingMove = 0.05f; // metres, or...
    public const float InitialisingTurn = 10f;   // ...degrees
    public const float LossDelay = 0.2f;         // a bad view must last this long to lose tracking
    public const float CalmTime = 0.25f;         // the cause must be gone this long...
    public const float RelocalisingTime = 0.6f;  // ...before relocalising, which takes this long

    readonly MotionMeter motion = new();
    float phaseTime;
    float badTime;
    float calmTime;
    DevicePose initialPose;
    bool everTracked;

    public ArSessionState State { get; private set; } = ArSessionState.None;
    public NotTrackingReason Reason { get; private set; } = NotTrackingReason.None;
    public bool Supported = true;

    /// <summary>The pose the session reports: the phone's while tracking, the last known one when lost.</summary>
    public DevicePose TrackedPose { get; private set; }

    public float Speed => motion.Speed;
    public float TurnRate => motion.TurnRate;

    public event Action<ArSessionStateChangedEventArgs>? StateChanged;

    /// <summary>One frame: the phone's true pose and what the camera can see.</summary>
    public void Update(DevicePose pose, bool jumped, float dt, bool tooDark, float viewDetail)
    {
        if (jumped) motion.Reset();
        motion.Add(pose, dt);

        if (!Supported)
        {
            Reason = NotTrackingReason.Unsupported;
            SetState(ArSessionState.None);
            return;
        }

        var cause = Cause(tooDark, viewDetail);
        switch (State)
        {
            case ArSessionState.None:
                initialPose = pose;
                phaseTime = 0;
                Reason = cause ?? NotTrackingReason.Initializing;
                TrackedPose = pose;
                SetState(ArSessionState.Initializing);
                break;
            case ArSessionState.Initializing when !everTracked:
                Initialise(pose, dt, cause);
                break;
            case ArSessionState.Initializing:
                Recover(pose, dt, cause);
                break;
            case ArSessionState.Tracking:
                Track(pose, dt, cause);
                break;
        }
    }

    NotTrackingReason? Cause(bool tooDark, float viewDetail)
    {
        // Fast motion blurs the image whatever else is true, so it is named first.
        if (motion.Speed > MaxSpeed || motion.TurnRate > MaxTurnRate) return NotTrackingReason.ExcessiveMotion;
        if (tooDark) return NotTrackingReason.InsufficientLight;
        if (viewDetail < MinDetail) return NotTrackingReason.InsufficientFeatures;
        return null;
    }

    void Initialise(DevicePose pose, float dt, NotTrackingReason? cause)
    {
        TrackedPose = pose;
        if (cause is { } why)
        {
            Reason = why;
            phaseTime = 0;
            initialPose = pose;
            return;
        }
        Reason = NotTrackingReason.Initializing;
        phaseTime += dt;
        bool moved = Vector3.Distance(pose.Position, initialPose.Position) >= InitialisingMove
            || DevicePose.AngleBetween(pose.Rotation, initialPose.Rotation) >= InitialisingTurn;
        if (phaseTime >= InitialisingTime || moved) StartTracking(pose);
    }

    void Track(DevicePose pose, float dt, NotTrackingReason? cause)
    {
        if (cause is not { } why)
        {
            badTime = 0;
            TrackedPose = pose;
            return;
        }
        badTime += dt;
        if (why != NotTrackingReason.ExcessiveMotion && badTime < LossDelay)
        {
            TrackedPose = pose;
            return;
        }
        // Lost: the reported pose stays where tracking last knew the phone to be.
        Reason = why;
        calmTime = 0;
        phaseTime = 0;
        SetState(ArSessionState.Initializing);
    }

    void Recover(DevicePose pose, float dt, NotTrackingReason? cause)
    {
        if (cause is { } why)
        {
            Reason = why;
            calmTime = 0;
            phaseTime = 0;
            return;
        }
        if (Reason != NotTrackingReason.Relocalizing)
        {
            calmTime += dt;
            if (calmTime < CalmTime) return;
            Reason = NotTrackingReason.Relocalizing;
            phaseTime = 0;
            return;
        }
        phaseTime += dt;
        if (phaseTime >= RelocalisingTime) StartTracking(pose);
    }

    void StartTracking(DevicePose pose)
    {
        everTracked = true;
        badTime = 0;
        Reason = NotTrackingReason.None;
        TrackedPose = pose;
        SetState(ArSessionState.Tracking);
    }

    void SetState(ArSessionState state)
    {
        if (State == state) return;
        State = state;
        StateChanged?.Invoke(new ArSessionStateChangedEventArgs(state));
    }
}
