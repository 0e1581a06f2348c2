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
}
