/*
 * Tests the controls that move between scenes, with three nearly empty scenes in place of the real
 * ones. WorldWithScenes starts in the main scene, and each test adds the component under test,
 * triggers it and ticks. A scene change takes effect with the next frame, so checks made before a
 * tick still see the old scene. The file cleanup at the start of a scan happens within the click
 * itself.
 */
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Tests.Shell;

public class NavigationTests
{
    static AppTestWorld WorldWithScenes()
    {
        var app = new AppTestWorld();
        // One plain entity per scene is enough, and no real scene content can interfere with the
        // component under test. The numbers 0 to 2 cover Main, Scan and Viewer.
        for (int i = 0; i < 3; i++) app.World.RegisterScene(i, w => w.CreateEntity("Scene content"));
        app.World.LoadScene(AppScenes.Main);
        app.Tick();
        return app;
    }

    static LoadScene Control(AppTestWorld app) => app.World.CreateEntity("Scan start").Add<LoadScene>();

    [Fact]
    public void ScanStart_DeletesOnlyUploadArchivesAndEmptiesTheImageFolder()
    {
        using var app = WorldWithScenes();
        var root = app.Services.Data.Root;
        // The two zip files tell place from type: the one directly in the root must go, while the
        // one under PROJECTS must stay. The .dat file shows that other files in the root are kept.
        File.WriteAllText(Path.Combine(root, "Chair_57.zip"), "archive");
        File.WriteAllText(Path.Combine(root, "toasty.dat"), "session");
        Directory.CreateDirectory(Path.Combine(root, "PROJECTS"));
        File.WriteAllText(Path.Combine(root, "PROJECTS", "Chair.zip"), "result");
        Directory.CreateDirectory(Path.Combine(root, "IMAGES"));
        File.WriteAllText(Path.Combine(root, "IMAGES", "Sphere Object1.png"), "photo");
        File.WriteAllText(Path.Combine(root, "IMAGES", "Sphere Object2.jpg"), "photo");
        var control = Control(app);

        control.OnButtonClick();

        Assert.False(File.Exists(Path.Combine(root, "Chair_57.zip")));
        Assert.True(File.Exists(Path.Combine(root, "toasty.dat")));
        Assert.True(File.Exists(Path.Combine(root, "PROJECTS", "Chair.zip")));
        Assert.True(Directory.Exists(Path.Combine(root, "IMAGES")));
        // The folder itself stays and only its content goes, whatever the file type: both the png
        // and the jpg are deleted.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "IMAGES")));
        // The deletions ran in the old scene; the scan scene comes with the next frame.
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
        app.Tick();
        Assert.Equal(AppScenes.Scan, app.World.ActiveScene);
    }

    [Fact]
    public void ScanStart_WithoutImageFolder_StillLoadsTheScanScene()
    {
        using var app = WorldWithScenes();
        Control(app).OnButtonClick();
        app.Tick();
        Assert.Equal(AppScenes.Scan, app.World.ActiveScene);
        // A missing image folder is no error, and the click does not create one.
        Assert.False(Directory.Exists(Path.Combine(app.Services.Data.Root, "IMAGES")));
    }

    [Fact]
    public void ScanStart_WithARestartConfigured_StillEndsInTheScanScene()
    {
        using var app = WorldWithScenes();
        var events = app.World.CreateEntity("Event System");
        // With RESTART set, the click involves the Profile on the event system as well. Whatever
        // that triggers, the scan scene must be the active one after the frame.
        events.Add<BubbleScan.App.Account.Profile>().RESTART = true;
        // The callback hands the component its event system as it is added, before the click needs
        // it.
        var control = events.Add<LoadScene>(l => l.EventSystem = events);
        control.OnButtonClick();
        app.Tick();
        Assert.Equal(AppScenes.Scan, app.World.ActiveScene);
    }

    [Fact]
    public void BackControl_LoadsTheMainScene()
    {
        using var app = WorldWithScenes();
        app.World.LoadScene(AppScenes.Viewer);
        app.Tick();
        Control(app).GoBackButtonClick();
        app.Tick();
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.Android, true)]
    public void BackKey_QuitsOnlyOnAndroid(RuntimePlatform platform, bool quits)
    {
        using var app = WorldWithScenes();
        app.World.Device.Platform = platform;
        app.World.CreateEntity("Back key").Add<AndroidBackButton>();
        // One frame without a key press shows that the component does not quit by itself.
        app.Tick();
        Assert.False(app.World.QuitRequested);

        app.Test.Input.Back();
        app.Tick();

        Assert.Equal(quits, app.World.QuitRequested);
        // The back key leaves the scene alone on every platform listed, also where it does not
        // quit.
        Assert.Equal(AppScenes.Main, app.World.ActiveScene);
    }

    [Fact]
    public void DontTimeout_KeepsTheScreenOnForTheRun()
    {
        using var app = WorldWithScenes();
        app.World.CreateEntity("Screen").Add<DontTimeout>();
        // Adding the component changes nothing yet; the setting is made in its first frame.
        Assert.False(app.World.Screen.NeverSleep);
        app.Tick();
        Assert.True(app.World.Screen.NeverSleep);
        // Leaves the scene in which the component was created, to show that the screen setting
        // does not end with it.
        app.World.LoadScene(AppScenes.Scan);
        app.Tick();
        Assert.True(app.World.Screen.NeverSleep);
    }

    [Fact]
    public void LoadLevel1_ReturnsToTheMainSceneFiveSecondsAfterItStarts()
    {
        using var app = WorldWithScenes();
        // Takes the viewer's number again, so this builder with the timer is used instead of the
        // plain one from WorldWithScenes.
        app.World.RegisterScene(AppScenes.Viewer, w => w.CreateEntity("Timed").Add<loadLevel1>());
        app.World.LoadScene(AppScenes.Viewer);
        app.Tick(); // built and started: the five seconds run from here
        var started = app.World.Clock.Time;

        // Five seconds are about 300 frames at 60 per second, so a limit of 400 leaves a margin.
        app.TickUntil(() => app.World.ActiveScene == AppScenes.Main, 400);

        double elapsed = app.World.Clock.Time - started;
        // The return may come up to two and a half frames late, about 0.04 seconds, because the
        // timer and the scene change both act on whole frames. It must not come early.
        Assert.InRange(elapsed, 5.0, 5.0 + 2.5 / 60);
    }
}
