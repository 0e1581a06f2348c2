using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using CaptureRecord = BubbleScan.CaptureData.CaptureData;

namespace BubbleScan.App.Capture;

/// <summary>
/// What the phone knows when a photo is rendered, as the photo's capture data: the camera's tracked
/// pose and lens, the tracking state, and the guide sphere with the plane it was placed on.
/// </summary>
public static class PhotoCaptureData
{
    /// <summary>The data of a photo of width × height pixels rendered by the camera as it stands now.</summary>
    public static CaptureRecord Of(Camera camera, int width, int height, Entity? guideSphere, int shot)
    {
        // Square pixels and a centred lens: the vertical field of view spans the image's height.
        float f = height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var sphere = guideSphere?.Get<SphereCover>();
        var plane = guideSphere?.Get<PlacedOnPlane>();
        return new CaptureRecord
        {
            Width = width,
            Height = height,
            Fx = f,
            Fy = f,
            Cx = width * 0.5f,
            Cy = height * 0.5f,
            Position = camera.Transform.Position,
            Rotation = Quaternion.Normalize(camera.Transform.Rotation),
            TrackingState = TrackingText(camera.World),
            SphereCenter = guideSphere?.Transform.Position,
            // The sphere mesh has radius 0.5, so the sphere's radius is half its scale, as the shell takes it.
            SphereRadius = guideSphere == null ? null : guideSphere.Transform.LossyScale.X * 0.5f,
            PlanePoint = plane?.planePoint,
            PlaneNormal = plane?.planeNormal,
            Shot = shot,
            Build = sphere?.Builds ?? 0,
        };
    }

    static string TrackingText(World world)
    {
        // A world without the AR platform has no session at all.
        if (world.Single<ArPlatform>() is not { } platform) return nameof(ArSessionState.None);
        var tracking = platform.Tracking;
        if (tracking.State == ArSessionState.Tracking) return CaptureRecord.Tracking;
        return tracking.Reason != NotTrackingReason.None ? tracking.Reason.ToString() : tracking.State.ToString();
    }
}
