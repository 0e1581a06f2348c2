using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>The two AR entities a scene builds, and the camera under the origin.</summary>
public sealed record ArRigEntities(Entity Session, Entity Origin, Entity Camera);

/// <summary>Builds the AR entities into a scene, as the scan and viewer scenes do.</summary>
public static class ArRig
{
    public const string SessionName = "AR Session";
    public const string OriginName = "AR Session Origin";
    public const string CameraName = "AR Camera";
    /// <summary>
    /// The AR camera's near clipping distance. The photo trigger casts its aim ray from there, so it
    /// stays well inside the smallest shell (5 cm round its centre) and short of the aim target.
    /// </summary>
    public const float CameraNearClip = 0.002f;

    /// <summary>
    /// "AR Session" with the session, and "AR Session Origin" with its camera, trackers and
    /// raycaster. The room itself stays outside the world; only these windows onto it go in.
    /// </summary>
    public static ArRigEntities Build(World world)
    {
        var platform = ArPlatform.Of(world);
        BackgroundOf(world);

        var session = world.CreateEntity(SessionName);
        session.Add<ArSession>();

        var origin = world.CreateEntity(OriginName);
        var trackables = world.CreateEntity("Trackables", origin.Transform);
        var cameraEntity = world.CreateEntity(CameraName, origin.Transform);
        cameraEntity.Tag = Camera.MainCameraTag;
        var pose = platform.Tracking.TrackedPose == default ? platform.Device.Pose : platform.Tracking.TrackedPose;
        cameraEntity.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var camera = cameraEntity.Add<Camera>(c =>
        {
            c.FieldOfView = platform.VerticalFieldOfView;
            c.NearClipPlane = CameraNearClip;
            c.FarClipPlane = 30f;
            c.BackgroundColor = Color.Black;
        });
        cameraEntity.Add<ArPoseDriver>();
        cameraEntity.Add<ArCameraManager>();
        cameraEntity.Add<ArCameraBackground>();

        origin.Add<ArSessionOrigin>(o =>
        {
            o.Camera = camera;
            o.TrackablesParent = trackables;
        });
        origin.Add<ArPlaneManager>();
        origin.Add<ArPointCloudManager>();
        origin.Add<ArFaceManager>();
        origin.Add<ArHumanBodyManager>();
        origin.Add<ArTrackedImageManager>();
        origin.Add<ArTrackedObjectManager>();
        origin.Add<ArRaycastManager>();
        return new ArRigEntities(session, origin, cameraEntity);
    }

    /// <summary>The world's camera image, registered as its camera background on first use.</summary>
    public static RoomBackground BackgroundOf(World world)
    {
        if (world.Single<RoomBackground>() is { } existing) return existing;
        var background = new RoomBackground(ArPlatform.Of(world));
        world.SetSingle(background);
        world.SetSingle<ICameraBackground>(background);
        return background;
    }
}
