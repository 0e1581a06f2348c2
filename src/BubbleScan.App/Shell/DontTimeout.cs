using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>Keeps the screen on for the rest of the run; the desktop host inhibits its screen saver.</summary>
public sealed class DontTimeout : Component
{
    protected override void OnStart() => World.Screen.NeverSleep = true;
}
