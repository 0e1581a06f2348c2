/*
 * Runs the real main, scan and viewer scenes in a headless world and checks what survives a change
 * of scene. App registers the scenes and Load switches between them, while the tests hold on to
 * entities from an earlier scene to compare identities. The session holder and the AR rig must
 * outlive their scene without being doubled, and each AR scene must link its new onboarding to the
 * surviving rig.
 */
using BubbleScan.App.Account;
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Shell;

/// <summary>The app's own three scenes, as the desktop program registers them.</summary>
public class AppScenesTests
{
    static AppTestWorld App()
    {
        var app = new AppTestWorld();
        app.World.SetSingle(new LocalizationSystem(app.World, new ImmediateTables(new EmbeddedTableSource())));
        // The font search returns nothing, so results do not depend on the fonts installed on the
        // machine.
        app.World.SetSingle(new SystemFonts(app.World.Log, _ => []));
        AppScenes.Register(app.World);
        return app;
    }

    static void Load(AppTestWorld app, int scene)
    {
        // The call only asks for the change, which comes with the next frame; the second frame
        // lets the new scene run.
        app.World.LoadScene(scene);
        app.Tick(2);
    }

    [Fact]
    public void MainSceneTwice_LeavesOneSaveInfo_WithItsSession()
    {
        using var app = App();
        Load(app, AppScenes.Main);
        var first = app.World.Find("SaveInfo")!;
        var holder = first.Get<SaveLoadData>()!;
        holder.userName = "ann";
        holder.apiKey = "k-123";
        holder.Credits = "40";

        Load(app, AppScenes.Main);

        // Counts over all entities, because Find returns one match and would not reveal a
        // duplicate.
        var all = app.World.Entities.Where(e => e.Name == "SaveInfo").ToList();
        Assert.Same(first, Assert.Single(all));
        // Finding by tag must lead to the same holder. If the second load had put a fresh one in
        // its place, the user would lose the name, key and credits set above.
        Assert.Same(holder, app.World.FindByTag("SaveData")!.Get<SaveLoadData>());
        Assert.Equal(("ann", "k-123", "40"), (holder.userName, holder.apiKey, holder.Credits));
    }

    [Fact]
    public void ScanTwiceThenViewer_TheRealScenesKeepOneArRigAndRelinkTheirOnboarding()
    {
        using var app = App();
        Load(app, AppScenes.Main);
        Load(app, AppScenes.Scan);
        var origin = app.World.Find(ArRig.OriginName)!;
        var session = app.World.Find(ArRig.SessionName)!;
        app.World.Events.Raise(new PlacedObjectNotice()); // the first scan's placement switches tracking off
        Assert.False(origin.Get<ArPlaneManager>()!.Enabled);

        // Main comes first, so tracking is off when Scan loads again. Seeing it on there proves
        // that loading an AR scene switches it back on.
        foreach (var scene in new[] { AppScenes.Main, AppScenes.Scan, AppScenes.Viewer })
        {
            Load(app, scene);
            Assert.Same(origin, app.World.Find(ArRig.OriginName));
            Assert.Same(session, app.World.Find(ArRig.SessionName));
            Assert.Single(app.World.Entities, e => e.Name == ArRig.OriginName);
            bool arScene = scene != AppScenes.Main;
            Assert.Equal(arScene, origin.Get<ArPlaneManager>()!.Enabled);
            Assert.Equal(arScene, origin.Get<ArPointCloudManager>()!.Enabled);
            if (!arScene) continue;
            var ux = app.World.Find("UX")!;
            // UX is looked up again in every AR scene, but its links must point to the rig kept
            // from the first scan. A link to any other rig would follow planes that nobody sees.
            Assert.Same(origin, ux.Get<UIManager>()!.m_ARSessionOrigin);
            Assert.Same(origin.Get<ArPlaneManager>(), ux.Get<UIManager>()!.m_PlaneManager);
            Assert.Same(origin.Get<ArPlaneManager>(), ux.Get<DisableTrackedVisuals>()!.m_PlaneManager);
            Assert.NotNull(ux.Get<GetTheCameras>());
        }
        Assert.True(app.World.Screen.NeverSleep);
    }

    [Fact]
    public void MainPanelSwitcher_ShowsAPanelByNumber_PlayingOutOnTheOldAndInOnTheNew()
    {
        using var app = App();
        Load(app, AppScenes.Main);
        // The main panel waits inactive behind the login screen, where finds do not look.
        var switcher = app.World.Entities.First(e => e.Name == "Main Panel").Get<PanelSwitcher>()!;
        switcher.Entity.SetActive(true); // as a login does
        var home = switcher.Panels[MainScene.HomePanel];
        var profile = switcher.Panels[MainScene.ProfilePanel];
        Assert.Equal(MainScene.HomePanel, switcher.Current);

        switcher.ShowPanel(MainScene.ProfilePanel);
        // Both states are read before any frame has passed: ShowPanel starts the two animations
        // within the call.
        Assert.Equal((PanelAnimator.PanelOut, PanelAnimator.PanelIn), (home.CurrentState, profile.CurrentState));
        Assert.Equal(MainScene.ProfilePanel, switcher.Current);

        // Sixty frames let both animations end. Only then does IsPlaying tell whether the repeated
        // call started something, and only then is the old panel inactive.
        app.Tick(60);
        switcher.ShowPanel(MainScene.ProfilePanel); // already current: nothing plays
        Assert.False(profile.IsPlaying);
        Assert.True(profile.Entity.ActiveSelf);
        Assert.False(home.Entity.ActiveSelf);
    }

    [Fact]
    public void NoSceneCarriesTheTimedReturn()
    {
        using var app = App();
        foreach (var scene in new[] { AppScenes.Main, AppScenes.Scan, AppScenes.Viewer })
        {
            Load(app, scene);
            Assert.Empty(app.World.FindAll<loadLevel1>());
            // Exactly one back button after each change also shows that none is left over from the
            // scene before.
            Assert.Single(app.World.FindAll<AndroidBackButton>());
        }
    }
}
