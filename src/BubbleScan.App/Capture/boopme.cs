using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Capture;

#pragma warning disable CS8981 // the component keeps its lower-case name

/// <summary>
/// A placer that needs no plane: the first press whose ray meets any collider places the guide
/// sphere at this object's own place, whatever was hit, and hands it to the scan controller here.
/// </summary>
public sealed class boopme : Component
{
    public Entity? theBallThing;
    public Entity? theInstantiatedObject;

    protected override void OnFrame()
    {
        if (!World.Input.GetMouseButtonDown(0) || theInstantiatedObject != null || theBallThing == null) return;
        if (Camera.Main(World) is not { } camera) return;
        if (!World.Physics.Raycast(camera.RayThrough(World.Input.PointerPosition), out _)) return;

        theInstantiatedObject = World.Clone(theBallThing, Transform.Position, Transform.Rotation);
        if (Get<ScaleThing>() is { } controller)
        {
            controller.theInstantiatedObject = theInstantiatedObject;
            controller.ScaleSlider?.SetActive(true);
            controller.theAcceptButton?.SetActive(true);
        }
    }
}
