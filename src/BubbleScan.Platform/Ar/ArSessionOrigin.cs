using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The AR origin on "AR Session Origin": session space is the room's, so the origin stays at the
/// identity and its camera child moves with the tracked phone. The trackers sit beside it.
/// </summary>
public sealed class ArSessionOrigin : Component
{
    /// <summary>The AR camera, a child entity tagged "MainCamera".</summary>
    public Camera? Camera;
    /// <summary>Where tracked planes and point clouds appear as entities.</summary>
    public Entity? TrackablesParent;

    protected override void OnFrame() => ArPlatform.Of(World).Advance();
}

/// <summary>Keeps the AR camera's entity at the pose tracking reports, and its lens at the phone's.</summary>
public sealed class ArPoseDriver : Component
{
    protected override void OnFrame()
    {
        var platform = ArPlatform.Of(World);
        platform.Advance();
        var pose = platform.Tracking.TrackedPose;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (Get<Camera>() is { } camera) camera.FieldOfView = platform.VerticalFieldOfView;
    }
}

/// <summary>A camera mode the phone's camera offers.</summary>
public readonly record struct CameraResolution(int Width, int Height)
{
    public override string ToString() => $"({Width}, {Height})";
}

public readonly record struct ArCameraConfiguration(CameraResolution Resolution, int Framerate);

/// <summary>The AR camera's configurations: the simulated phone offers one.</summary>
public sealed class ArCameraManager : Component
{
    readonly ArCameraConfiguration[] configurations = [new(new CameraResolution(1920, 1440), 60)];

    public bool SupportsCameraConfigurations => true;
    public ArCameraConfiguration CurrentConfiguration => configurations[0];
    public IReadOnlyList<ArCameraConfiguration> GetConfigurations() => configurations;
}
