using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>The back key quits the app on Android; elsewhere there is no back key to act on.</summary>
public sealed class AndroidBackButton : Component
{
    protected override void OnFrame()
    {
        if (World.Device.Platform == RuntimePlatform.Android && World.Input.BackKey) World.Quit();
    }
}
