using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>The gesture hint of the scan screen: the animation from the start, the hint itself while the scene asks for it.</summary>
public sealed class PinchAndZoom : Component
{
    public bool turnOnTheUI;
    public Entity? pinchAndZoomUI;
    public Entity? pinchAndZoomAnimation;

    protected override void OnStart()
    {
        pinchAndZoomUI?.SetActive(false);
        pinchAndZoomAnimation?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (turnOnTheUI) pinchAndZoomUI?.SetActive(true);
    }
}
