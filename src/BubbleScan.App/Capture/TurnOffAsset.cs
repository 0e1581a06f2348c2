using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>Sets the capture screen's instruction text when its control is pressed.</summary>
public sealed class TurnOffAsset : Component
{
    public const string CaptureText = "Put your device in the small bubbles to automatically take photos around the object";

    public Entity? theTextToCheck;

    public void clickedOnMe()
    {
        if (theTextToCheck?.Get<Label>() is { } label) label.Text = CaptureText;
    }
}
