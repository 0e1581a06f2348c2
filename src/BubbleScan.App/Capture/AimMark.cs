using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Capture;

/// <summary>The mark at the centre of the view, shown while the centre ray meets the aim target: a photo can fire.</summary>
public sealed class AimMark : Component
{
    public Entity? mark;
    /// <summary>The camera whose centre ray counts; the main camera when unset.</summary>
    public Camera? cam;

    protected override void OnFrame()
    {
        if (mark == null) return;
        var camera = cam ?? Camera.Main(World);
        mark.SetActive(camera != null && AimTarget.CentreRayMeets(World, camera));
    }
}
