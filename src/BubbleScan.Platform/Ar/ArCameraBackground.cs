using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The AR camera's background on the AR camera entity: while enabled, every render of a camera
/// shows the room behind the app's objects. It can also copy the bare camera image into a target.
/// </summary>
public sealed class ArCameraBackground : Component
{
    protected override void OnActivate() => Background.Users++;
    protected override void OnDeactivate() => Background.Users--;

    RoomBackground Background => ArRig.BackgroundOf(World);

    /// <summary>Draws the camera image alone, the room without any virtual object, into the target.</summary>
    public void CopyTo(RenderTarget target)
    {
        var backend = SceneGraphics.Of(World).Backend;
        var lens = Get<Camera>() is { } camera
            ? CameraView.FromPose(Transform.Position, Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, target.Width, target.Height)
            : CameraView.FromPose(Transform.Position, Transform.Rotation, ArPlatform.Of(World).VerticalFieldOfView, 0.05f, 30f, target.Width, target.Height);
        backend.Begin(target, Color.Black);
        try { Background.DrawFrom(backend, ArPlatform.Of(World).Device.Pose, lens); }
        finally { backend.End(); }
    }
}
