/*
 * Checks what outlives a scene change: the first AR session and origin stay, and later scenes
 * bring copies that are destroyed. Each test loads scenes through ShellFixture, whose Built list
 * grows by one shell per AR scene, so Latest is the newest scene while SurvivingOrigin is found by
 * name. A placement switches tracking off on the survivor, and the next AR scene has to switch it
 * on again and point its own onboarding at the survivor. The order of loads therefore matters in
 * each test.
 */
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Tests.Shell;

public class SceneReloadTests
{
    [Fact]
    public void TwoScanStarts_KeepTheFirstSessionAndOrigin_AndDestroyTheCopies()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Main);
        var control = f.World.CreateEntity("Scan start").Add<LoadScene>();

        control.OnButtonClick();
        f.Tick();
        // The main scene adds nothing to Built, so a shell here shows that the click loaded an AR
        // scene.
        var first = f.Latest;
        Assert.Same(first.Session, f.SurvivingSession);
        Assert.Same(first.Origin, f.SurvivingOrigin);

        f.Load(AppScenes.Main);
        control = f.World.CreateEntity("Scan start").Add<LoadScene>();
        control.OnButtonClick();
        f.Tick();
        var second = f.Latest;
        Assert.NotSame(first, second);
        // The copies are gone from finds at once and destroyed at the end of the frame they came in.
        Assert.True(second.Session.IsDestroyed);
        Assert.True(second.Origin.IsDestroyed);
        Assert.Same(first.Session, f.SurvivingSession);
        Assert.Same(first.Origin, f.SurvivingOrigin);
        Assert.False(first.Origin.IsDestroyed);
        Assert.Single(f.World.Entities, e => e.Name == ArRig.OriginName);
        Assert.Single(f.World.Entities, e => e.Name == ArRig.SessionName);
        Assert.Same(first.Origin.Get<ARSessionOriginDontDestroy>(), f.World.Single<ARSessionOriginDontDestroy>());
    }

    /// <summary>
    /// Sits on the surviving origin but serves one scene at a time: a scene that wants it must
    /// enable it and reset its two fields, and it is expected to be off after a scene that does
    /// not.
    /// </summary>
    sealed class ScenePlacer : Component, ISceneArComponent
    {
        public string template = "";
        public int placed;
    }

    [Fact]
    public void ScanTwiceThenViewer_RearmsTheSurvivingOrigin_AndLinksTheLatestOnboarding()
    {
        // Each AR scene sets up the survivor's placer through its wiring, as the capture and viewer scenes do.
        using var f = new ShellFixture(configure: shell =>
        {
            // Only on the first load is shell.Origin the survivor; later it is the copy about to
            // be destroyed. The settings therefore go through Wiring.Use, whose callback is given
            // the origin that stays.
            if (shell.Origin.Get<ScenePlacer>() == null) shell.Origin.Add<ScenePlacer>();
            string template = shell.Origin.World.ActiveScene == AppScenes.Scan ? "Guide Sphere" : "Model";
            shell.Wiring.Use(origin =>
            {
                var placer = origin.Get<ScenePlacer>()!;
                placer.Enabled = true;
                placer.template = template;
                placer.placed = 0;
            });
        });

        f.Load(AppScenes.Scan);
        f.UntilPlaneFound();
        f.Tick(10);
        // Makes the counter differ from its starting value, so the later check for 0 shows that
        // the wiring really ran again.
        f.SurvivingOrigin.Get<ScenePlacer>()!.placed = 1;
        f.Place(); // the first scan's placement hides the tracked items and stops both trackers
        Assert.False(f.Planes.Enabled);
        Assert.False(f.Points.Enabled);
        Assert.All(f.Planes.Trackables, p => Assert.False(p.Entity.ActiveSelf));
        Assert.All(f.Points.Trackables, p => Assert.False(p.Entity.ActiveSelf));

        f.Load(AppScenes.Main);
        Assert.False(f.SurvivingOrigin.Get<ScenePlacer>()!.Enabled); // the main scene uses no placer

        f.Load(AppScenes.Scan);
        AssertRearmed("Guide Sphere");
        // Switches tracking off once more, so the viewer has something to rearm as well.
        f.Place();
        f.Load(AppScenes.Viewer);
        AssertRearmed("Model");

        void AssertRearmed(string template)
        {
            var origin = f.SurvivingOrigin;
            Assert.Same(f.Built[0].Origin, origin);
            Assert.True(f.Planes.Enabled);
            Assert.True(f.Points.Enabled);
            // Assert.All passes on an empty list, so the planes must be shown to exist first.
            Assert.NotEmpty(f.Planes.Trackables);
            Assert.All(f.Planes.Trackables, p => Assert.True(p.Entity.ActiveSelf));
            Assert.All(f.Points.Trackables, p => Assert.True(p.Entity.ActiveSelf));
            var placer = origin.Get<ScenePlacer>()!;
            Assert.True(placer.Enabled);
            Assert.Equal((template, 0), (placer.template, placer.placed));

            var latest = f.Onboarding;
            // The onboarding belongs to the newest scene, but its references must lead to the
            // survivor's managers. Those of the scene's own copy would go when that copy is
            // destroyed.
            Assert.Same(origin, latest.Queue.m_ARSessionOrigin);
            Assert.Same(f.Planes, latest.Queue.m_PlaneManager);
            Assert.Same(f.Planes, latest.TrackedVisuals.m_PlaneManager);
            Assert.Same(f.Points, latest.TrackedVisuals.m_PointCloudManager);
            Assert.Same(origin, f.Latest.Wiring.WiredOrigin);
        }
    }

    [Fact]
    public void RearmedScene_RunsItsOnboardingAgainstTheSurvivor()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        f.UntilPlaneFound();
        f.Tick(120);
        f.Place();
        f.Load(AppScenes.Main);

        f.Load(AppScenes.Scan);
        // The survivor still tracks its planes, so finding one is done at once and tapping comes next.
        f.TickUntil(() => f.Instruction.Text == "Tap to Place AR", 30);
        f.Tick(90);
        // Alpha is compared to three decimals, so the fade in must be over by now; after the
        // placement, 40 frames must be enough for the fade out.
        Assert.Equal(1, f.InstructionAlpha, 3);
        Assert.True(f.Planes.Enabled);
        f.Place();
        f.Tick(40);
        Assert.Equal(0, f.InstructionAlpha, 3);
        Assert.False(f.Planes.Enabled); // and this scene's hider switched the survivor's tracking off
    }
}
