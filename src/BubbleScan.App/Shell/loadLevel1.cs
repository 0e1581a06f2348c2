using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>Returns to the main scene five seconds after it starts. No scene of the app carries it.</summary>
public sealed class loadLevel1 : Component
{
    protected override void OnStart() => StartTask(ReturnToMain());

    IEnumerator<Wait> ReturnToMain()
    {
        yield return Wait.Seconds(5);
        World.LoadScene(AppScenes.Main);
    }
}
