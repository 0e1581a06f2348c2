/*
 * Checks the hint box that tells the user why tracking is not running. Some tests call ShowReason
 * directly and compare text and icon; the others move the simulated phone or dim the room and let
 * the session bring up the hint. Texts come from tables, so tests that read them early first wait
 * until localizationComplete. Options such as the language are set through the fixture's configure
 * callback, which runs while the scene is being built.
 */
using System.Numerics;
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Tests.Shell;

public class TrackingHintTests
{
    /// <summary>
    /// Each row holds a reason, its English text and the name of the field with its sprite.
    /// Initializing and Relocalizing share both text and sprite, so seven reasons make six icons.
    /// </summary>
    public static TheoryData<NotTrackingReason, string, string> Reasons() => new()
    {
        { NotTrackingReason.None, "Wait for tracking to begin.", nameof(ARUXReasonsManager.m_NoneSprite) },
        { NotTrackingReason.Initializing, "Initializing augmented reality.", nameof(ARUXReasonsManager.m_InitRelocalSprite) },
        { NotTrackingReason.Relocalizing, "Initializing augmented reality.", nameof(ARUXReasonsManager.m_InitRelocalSprite) },
        { NotTrackingReason.InsufficientLight, "It’s too dark. Try going to a more well lit area.", nameof(ARUXReasonsManager.m_LightSprite) },
        { NotTrackingReason.InsufficientFeatures, "Look for more textures or details in the area.", nameof(ARUXReasonsManager.m_FeaturesSprite) },
        { NotTrackingReason.ExcessiveMotion, "Try moving at a slower pace.", nameof(ARUXReasonsManager.m_MotionSprite) },
        { NotTrackingReason.Unsupported, "AR content is not supported.", nameof(ARUXReasonsManager.m_UnsupportedSprite) },
    };

    /// <summary>
    /// Looks the sprite up by name because the rows are made before any scene exists. GetField
    /// without flags finds public fields only.
    /// </summary>
    static Image? Sprite(ARUXReasonsManager reasons, string field) =>
        (Image?)typeof(ARUXReasonsManager).GetField(field)!.GetValue(reasons);

    [Theory]
    [MemberData(nameof(Reasons))]
    public void EachReason_HasItsTextAndIcon_PlainAndFromTheTable(NotTrackingReason reason, string text, string icon)
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        // The localized pass below needs the table to be loaded.
        f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);
        var reasons = f.Onboarding.Reasons;
        // Both passes expect the same words, so the built-in texts and the English table have to
        // agree.
        foreach (bool localized in new[] { true, false })
        {
            reasons.m_LocalizeText = localized;
            reasons.ShowReason(reason);
            Assert.Equal(text, f.Onboarding.HintText.Text);
            // Without this, a missing sprite and an empty icon would count as the same in the next
            // line.
            Assert.NotNull(Sprite(reasons, icon));
            Assert.Same(Sprite(reasons, icon), f.Onboarding.HintIcon.Texture);
        }
    }

    [Fact]
    public void EveryReason_HasItsOwnDrawnIcon()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        var icons = Reasons().Select(row => Sprite(f.Onboarding.Reasons, (string)row[2])).Distinct().ToList();
        // Seven rows less the one shared sprite leave six. A field left null would count as one
        // value here and then fail on its Pixels below.
        Assert.Equal(6, icons.Count);
        // Pixels take four bytes each with alpha last, at indexes 3, 7, 11 and so on. One alpha
        // above 200 is enough to count as drawn.
        Assert.All(icons, i => Assert.Contains(i!.Pixels.Where((_, n) => n % 4 == 3), a => a > 200)); // drawn, not blank
    }

    [Fact]
    public void Session_StartsWithTheInitialisingHint_AndTrackingHidesTheBox()
    {
        using var f = new ShellFixture();
        f.LookAtTable(); // held still from the start: initialising lasts its second
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);
        f.Tick();
        Assert.True(f.Onboarding.HintBox.ActiveSelf);
        Assert.Equal("Initializing augmented reality.", f.Onboarding.HintText.Text);
        Assert.Same(f.Onboarding.Reasons.m_InitRelocalSprite, f.Onboarding.HintIcon.Texture);

        f.UntilTracking();
        f.Tick();
        Assert.False(f.Onboarding.HintBox.ActiveSelf);
    }

    [Fact]
    public void FastMotion_ShowsTheMotionHint_UntilTrackingIsBack()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        f.LookAtTable();
        f.UntilTracking();
        f.Tick();
        Assert.False(f.Onboarding.HintBox.ActiveSelf);

        var start = f.Ar.Device.Pose;
        // Slides the phone sideways at 3 units per unit of t: at t = 0.2 it is 0.6 from the start.
        // From t = 0.4 on the function returns null and the motion is over, which lets tracking
        // come back.
        f.Ar.Device.Follow(t => t < 0.4f ? start with { Position = start.Position + Vector3.UnitX * (3f * t) } : null);
        f.TickUntil(() => f.Onboarding.HintBox.ActiveSelf, 30);
        f.Tick();

        Assert.Equal("Try moving at a slower pace.", f.Onboarding.HintText.Text);
        Assert.Same(f.Onboarding.Reasons.m_MotionSprite, f.Onboarding.HintIcon.Texture);
        f.TickUntil(() => !f.Onboarding.HintBox.ActiveSelf, 300);
        Assert.Equal(ArSessionState.Tracking, f.Session.State);
    }

    [Fact]
    public void DarkRoom_ShowsTheLightHintInTheChosenLanguage()
    {
        using var f = new ShellFixture(configure: shell =>
            shell.Onboarding.Texts.CurrentLocalizedLanguage = LocalizationManager.SupportedLanguages.German);
        f.Load(AppScenes.Scan);
        f.LookAtTable();
        f.UntilTracking();
        // The light goes out only once tracking runs, so the hint that appears is the one for
        // darkness and not the one for initialising.
        f.Ar.Room.Lights.Dimmer = 0;
        f.TickUntil(() => f.Onboarding.HintBox.ActiveSelf, 60);
        f.Tick();

        Assert.Equal("Es ist zu dunkel. Geh an einen besser beleuchteten Ort.", f.Onboarding.HintText.Text);
        Assert.Same(f.Onboarding.Reasons.m_LightSprite, f.Onboarding.HintIcon.Texture);
    }

    [Fact]
    public void SecondEntry_WhileTheSessionTracks_ShowsNoStaleHint()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        f.LookAtTable();
        f.UntilTracking();
        f.Load(AppScenes.Main);
        f.Load(AppScenes.Scan);
        f.Tick();
        Assert.Equal(ArSessionState.Tracking, f.Session.State);
        // Onboarding now means the second scene's box, which never saw the session initialise and
        // must not show that hint.
        Assert.False(f.Onboarding.HintBox.ActiveSelf);
    }

    [Fact]
    public void HintsSwitchedOff_HideTheBoxForGood()
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Reasons.m_ShowNotTrackingReasons = false);
        f.Load(AppScenes.Scan);
        // Dark from the first frame and not yet tracking, so there is a reason to show for as long
        // as the loop runs.
        f.Ar.Room.Lights.Dimmer = 0;
        f.Tick(60);
        Assert.False(f.Onboarding.HintBox.ActiveSelf);
    }
}
