using BubbleScan.App;
using BubbleScan.Desktop.Host;
using BubbleScan.TestSupport;

namespace BubbleScan.Desktop.Tests;

public class SceneRehearsalTests
{
    // The app's scenes must run on their own, without its services or window: otherwise the
    // rehearsal stops early and the first camera frame compiles what it did not reach.
    [Fact]
    public async Task TheAppsCameraScenes_RunAllTheirFramesInAWorldOfTheirOwn_LeavingTheAppsWorldAsItWas()
    {
        using var t = new TestWorld();
        AppScenes.Register(t.World);
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        int entities = t.World.Entities.Count;

        Assert.True(await SceneRehearsal.Start(t.World, AppScenes.Main, afterFrames: 0).WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Equal(entities, t.World.Entities.Count);
        Assert.Equal(-1, t.World.ActiveScene);
    }

    // The rehearsal waits for the app's first frames; an app that never shows them must not be kept
    // alive by it, nor keep its thread waiting.
    [Fact]
    public async Task AnAppThatEndsBeforeItsFramesAreShown_IsLetGo_AndTheRehearsalEnds()
    {
        var rehearsal = StartForAnAppThatIsDropped();
        for (int i = 0; i < 50 && !rehearsal.IsCompleted; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            await Task.Delay(20);
        }
        Assert.False(await rehearsal.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Task<bool> StartForAnAppThatIsDropped()
    {
        using var t = new TestWorld();
        AppScenes.Register(t.World);
        return SceneRehearsal.Start(t.World, AppScenes.Main, afterFrames: 30);
    }
}
