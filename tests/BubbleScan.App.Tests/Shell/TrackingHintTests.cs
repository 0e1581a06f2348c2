using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Tests.Shell;

public class TrackingHintTests
{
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

    static Image? Sprite(ARUXReasonsManager reasons, string field) =>
        (Image?)typeof(ARUXReasonsManager).GetField(field)!.GetValue(reasons);

    [Theory]
    [MemberData(nameof(Reasons))]
    public void LostTracking_ShowsTheReasonsTextAndIcon_InBothTextModes(NotTrackingReason reason, string text, string icon)
    {
        foreach (bool localized in new[] { true, false })
        {
            using var f = new ShellFixture(configure: shell => shell.Onboarding.Reasons.m_LocalizeText = localized);
            f.Load(AppScenes.Scan);
            f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);
            f.Track();
            f.Tick();
            Assert.False(f.Onboarding.HintBox.ActiveSelf);

            f.LoseTracking(reason);
            f.Tick();

            Assert.True(f.Onboarding.HintBox.ActiveSelf);
            Assert.Equal(text, f.Onboarding.HintText.Text);
            var expected = Sprite(f.Onboarding.Reasons, icon);
            Assert.NotNull(expected);
            Assert.Same(expected, f.Onboarding.HintIcon.Texture);
        }
    }

    [Fact]
    public void EveryReason_HasItsOwnIcon()
    {
        using var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        var icons = Reasons().Select(row => Sprite(f.Onboarding.Reasons, (string)row[2])).Distinct().ToList();
        Assert.Equal(6, icons.Count);
        Assert.All(icons, i => Assert.Contains(i!.Pixels.Where((_, n) => n % 4 == 3), a => a > 200)); // drawn, not blank
    }

    [Fact]
    public void RegainedTracking_HidesTheBox_AndLocalisedHintsFollowTheLanguage()
    {
        using var f = new ShellFixture(configure: shell =>
            shell.Onboarding.Texts.CurrentLocalizedLanguage = LocalizationManager.SupportedLanguages.German);
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Onboarding.Texts.localizationComplete, 10);
        f.LoseTracking(NotTrackingReason.ExcessiveMotion);
        f.Tick();
        Assert.Equal("Bewege das Gerät langsamer.", f.Onboarding.HintText.Text);

        f.Track();
        f.Tick();
        Assert.False(f.Onboarding.HintBox.ActiveSelf);
    }

    [Fact]
    public void HintsSwitchedOff_HideTheBoxForGood()
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Reasons.m_ShowNotTrackingReasons = false);
        f.Load(AppScenes.Scan);
        f.LoseTracking(NotTrackingReason.InsufficientLight);
        f.Tick(5);
        Assert.False(f.Onboarding.HintBox.ActiveSelf);
    }
}
