using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>Hides the tracking-hint box and the flash overlay when the capture screen starts.</summary>
public sealed class TurnOffSecondaryUI : Component
{
    public Entity? ReasonBoxParent;
    public Entity? screenFlash;

    protected override void OnStart()
    {
        ReasonBoxParent?.SetActive(false);
        screenFlash?.SetActive(false);
    }
}
