using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Capture;

/// <summary>The templates of the scan: the bubble, the guide sphere with its aim target, the camera's trigger volume.</summary>
public static class CaptureTemplates
{
    public const string GuideSphereName = "Guide Sphere";
    public const string TriggerVolumeName = "Photo Trigger";
    public const string GuideSphereLookName = "Guide Sphere Look";

    /// <summary>
    /// A bubble: a trigger sphere tagged "PhotoSphere" on the root, its low-poly visual two levels
    /// below (the scan restyles that renderer after the build).
    /// </summary>
    public static Entity Bubble(World world, Material look)
    {
        var bubble = world.CreateTemplate("Bubble");
        bubble.Tag = "PhotoSphere";
        bubble.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.5f; });
        var holder = world.CreateEntity("Bubble Holder", bubble.Transform);
        var visual = world.CreateEntity("Bubble Visual", holder.Transform);
        visual.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(world).LowPolySphere; r.Material = look; });
        return bubble;
    }

    /// <summary>
    /// The guide sphere: a translucent sphere with a "Draggable" collider and the shell generator
    /// (scale 1 and density 1: the 143-bubble shell), and the aim target tagged "Cube" at its centre,
    /// which keeps a small size as seen from the phone (<see cref="AimTarget"/>).
    /// </summary>
    public static Entity GuideSphere(World world, Entity bubbleTemplate, float initialScale = 1f)
    {
        var sphere = world.CreateTemplate(GuideSphereName);
        sphere.Tag = "Draggable";
        sphere.Transform.LocalScale = new Vector3(initialScale);
        sphere.Add<SphereCollider>(c => c.Radius = 0.5f);
        // The look is a child of its own, so a photo can leave it out without switching the shell off.
        var look = world.CreateEntity(GuideSphereLookName, sphere.Transform);
        look.Add<Renderer>(r =>
        {
            r.Mesh = BuiltinMeshes.Of(world).Sphere;
            r.Material = new Material(world, "Standard") { Name = "Guide Sphere", Color = new Color(0.35f, 0.75f, 1f, 0.3f) };
        });
        sphere.Add<SphereCover>(c =>
        {
            c.objectToPlaceRadiusPrefab = bubbleTemplate;
            c.spawnChance = 100;
            c.fillFromPercentage = 0;
            c.pointTowardsCenter = true;
            c.randomizeHorizontalRotation = true;
            c.qualityModifier = 1;
        });
        var aim = world.CreateEntity("Aim Target", sphere.Transform);
        aim.Tag = "Cube";
        aim.Add<SphereCollider>(c => c.Radius = 0.02f);
        aim.Add<AimTarget>();
        return sphere;
    }

    /// <summary>
    /// The trigger volume that travels with the device camera, as a child of it; each shell built
    /// resizes it to the bubbles' spacing (<see cref="FitTriggerToShell"/>).
    /// </summary>
    public static Entity TriggerVolume(World world, Camera deviceCamera, float radius = 0.05f)
    {
        var volume = world.CreateEntity(TriggerVolumeName, deviceCamera.Transform);
        volume.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = radius; });
        volume.Add<onTriggerAndPhoto>(t => t.cam = deviceCamera);
        volume.Add<FitTriggerToShell>();
        return volume;
    }
}
