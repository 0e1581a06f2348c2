using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Capture;

/// <summary>
/// The aim target at the guide sphere's centre, sized each frame so that it looks the same small
/// size from wherever the phone is: a ray from the centre of the view meets it only while the
/// target's centre would land well inside the middle third of the picture. Near or far, in a dense
/// shell or a sparse one, a photo the trigger allows has the object in the middle of the frame.
/// </summary>
public sealed class AimTarget : Component
{
    /// <summary>
    /// Share of the middle third's half-width (or half-height, the narrower) that the target may fill;
    /// the rest is room for the frame between the trigger's test and the photo.
    /// </summary>
    public float shareOfMiddleThird = 0.6f;

    /// <summary>The camera it is sized for; the main camera when unset.</summary>
    public Camera? cam;

    protected override void OnFrame()
    {
        var camera = cam ?? Camera.Main(World);
        if (camera == null || Get<SphereCollider>() is not { } collider) return;
        float distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        float scale = MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
        if (scale <= 0) return;
        collider.Radius = distance * MathF.Sin(HalfAngle(camera, shareOfMiddleThird)) / scale;
    }

    /// <summary>
    /// The largest angle off the view's axis at which a point still lands inside the middle third of
    /// the picture, on its narrower side, times <paramref name="share"/>; in radians.
    /// </summary>
    public static float HalfAngle(Camera camera, float share)
    {
        float tanVertical = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float tanNarrower = MathF.Min(tanVertical, tanVertical * camera.Aspect);
        return MathF.Atan(tanNarrower / 3 * share);
    }

    /// <summary>Whether the ray from the centre of the view, as the photo trigger casts it, meets an aim target.</summary>
    public static bool CentreRayMeets(World world, Camera camera, float reach = 50)
    {
        var centre = new Vector3(world.Screen.Width / 2, world.Screen.Height / 2, camera.NearClipPlane);
        var from = camera.ScreenToWorld(centre);
        foreach (var hit in world.Physics.RaycastAll(new Ray(from, camera.Transform.Forward), reach))
            if (hit.Entity.Tag == "Cube") return true;
        return false;
    }
}
