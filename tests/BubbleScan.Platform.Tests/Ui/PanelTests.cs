/*
 * Steps animated panels, a panel switcher, a blur overlay, a video player and a sound player
 * through a headless UiFixture. A test starts something with Play or a similar call, advances a
 * chosen number of ticks and looks at the state part way and after the end. A tick is about 1/60
 * second, so durations translate into tick counts, and the ranges leave room for a frame more or
 * less. Ramp and RecordingAudio stand in for a real clip and a real audio device and record what
 * reaches them.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Tests.Ui;

public class PanelTests
{
    /// <summary>
    /// Adds a stretched panel to the canvas. The active state is set last, so a hidden panel
    /// already has its animator when Play is called on it.
    /// </summary>
    static PanelAnimator Panel(UiFixture ui, string name, bool shown)
    {
        var e = ui.Canvas.CreateUi(name, r => r.Stretch());
        var animator = e.Add<PanelAnimator>();
        e.SetActive(shown);
        return animator;
    }

    [Fact]
    public void PanelIn_ShowsAndSlidesIn_PanelOut_SlidesAwayAndHidesAtTheEnd()
    {
        using var ui = new UiFixture();
        var panel = Panel(ui, "Profile", shown: false);
        var rect = panel.Entity.Get<UiRect>()!;

        panel.Play("Panel In");
        Assert.True(panel.Entity.ActiveSelf);
        // No tick has run yet, so Play itself must activate the entity and put the rectangle at
        // the start of the slide. Otherwise the panel would show at its final place for a frame.
        Assert.Equal(new Vector2(0, -960), rect.MotionOffset);
        ui.Test.Tick(5);
        Assert.InRange(rect.MotionOffset.Y, -959, -1);
        Assert.InRange(rect.Alpha, 0.01f, 0.99f);
        ui.Test.Tick(30);
        Assert.Equal((Vector2.Zero, 1f), (rect.MotionOffset, rect.Alpha));

        panel.Play("Panel Out");
        ui.Test.Tick(5);
        // The entity has to stay active while it slides out, and goes inactive only when the
        // animation ends.
        Assert.True(panel.Entity.ActiveSelf);
        ui.Test.Tick(30);
        Assert.False(panel.Entity.ActiveSelf);
        Assert.Equal(0f, rect.Alpha);
    }

    [Fact]
    public void SceneStates_TweenToTheirPlacement_UnknownStateLogsOnce()
    {
        using var ui = new UiFixture();
        var panel = Panel(ui, "Login", shown: true);
        // At 60 frames a second 0.5 lasts 30 frames and 0.2 lasts 12, so the 40 and 20 ticks below
        // run past the end of each state.
        panel.States.Add(new PanelState("Login Screen Out", new Vector2(0, 960), 0, 0.5f, Hide: true));
        panel.States.Add(new PanelState("Wait", new Vector2(0, 12), 1, 0.2f));

        panel.Play("Wait");
        ui.Test.Tick(20);
        Assert.Equal(new Vector2(0, 12), panel.Entity.Get<UiRect>()!.MotionOffset);

        panel.Play("Bounce");
        panel.Play("Bounce");
        Assert.Single(ui.Test.Log.Lines, l => l.Contains("\"Bounce\""));
        // An unknown name leaves the current state as it was, and the second attempt adds no
        // further log line.
        Assert.Equal("Wait", panel.CurrentState);

        panel.Play("Login Screen Out");
        ui.Test.Tick(40);
        Assert.False(panel.Entity.ActiveSelf);
    }

    [Fact]
    public void PanelSwitcher_CurrentPanelAgain_DoesNothing_OtherwiseOutThenIn()
    {
        using var ui = new UiFixture();
        var panels = Enumerable.Range(0, 4).Select(i => Panel(ui, $"P{i}", shown: i == 1)).ToList();
        var switcher = ui.Test.Create("Main").Add<PanelSwitcher>(s => { s.Panels = panels; s.Current = 1; });

        switcher.ShowPanel(1);
        // CurrentState is null until a state is played, so this shows that asking for the current
        // panel started no animation on any of them.
        Assert.All(panels, p => Assert.Null(p.CurrentState));

        switcher.ShowPanel(3);
        Assert.Equal(3, switcher.Current);
        Assert.Equal("Panel Out", panels[1].CurrentState);
        Assert.Equal("Panel In", panels[3].CurrentState);
        Assert.Null(panels[0].CurrentState);
        ui.Test.Tick(40);
        Assert.Equal(new[] { false, false, false, true }, panels.Select(p => p.Entity.ActiveSelf));

        switcher.ShowPanel(3);
        // The 40 ticks above finished the slide, so a repeated request would show up here as a
        // playing panel.
        Assert.False(panels[3].IsPlaying);
        // Index 7 lies beyond the four panels; the request is ignored and Current keeps its value.
        switcher.ShowPanel(7);
        Assert.Equal(3, switcher.Current);
    }

    [Fact]
    public void BlurOverlay_FadesInAndOut()
    {
        using var ui = new UiFixture();
        var blur = ui.Canvas.AddWidget<BlurOverlay>("Blur", r => r.Stretch(), b => b.FadeDuration = 0.3f);
        Assert.False(blur.Visible);
        blur.Play(BlurOverlay.BlurIn);
        ui.Test.Tick(9);
        // A fade of 0.3 seconds takes 18 frames, so 9 ticks bring it to about 0.5. One frame
        // either way gives 0.44 or 0.56, still in range.
        Assert.InRange(blur.Amount, 0.4f, 0.6f);
        ui.Test.Tick(20);
        Assert.Equal(1f, blur.Amount);
        blur.FadeOut();
        ui.Test.Tick(20);
        Assert.False(blur.Visible);
    }

    /// <summary>
    /// A one-second clip whose brightness encodes its time: at 0.5 every byte is 100, and the
    /// highest value, 200, still fits a byte. A test can thus read from a pixel which moment was
    /// drawn, and from Renders how often.
    /// </summary>
    sealed class Ramp : IVideoClip
    {
        public int Width => 4;
        public int Height => 2;
        public double Length => 1;
        public int Renders;
        public void Render(double time, Image target)
        {
            Renders++;
            target.Pixels.AsSpan().Fill((byte)(time * 200));
        }
    }

    [Fact]
    public void VideoPlayer_PreparesInTheNextFrame_PlaysIntoItsImage_LoopsAndReleases()
    {
        using var ui = new UiFixture();
        var screen = ui.Canvas.AddWidget<ImageWidget>("Clip", r => r.Stretch());
        var player = screen.Entity.Add<VideoPlayer>(v => { v.Clip = new Ramp(); v.Target = screen; });
        player.Play();
        // Play only requests the clip. Preparation happens in the next tick, which also hands the
        // frame to the target image.
        Assert.False(player.IsPrepared);
        ui.Test.Tick();
        Assert.True(player.IsPrepared && player.IsPlaying);
        Assert.Same(player.Frame, screen.Texture);
        ui.Test.Tick(30);
        Assert.Equal((byte)(player.Time * 200), player.Frame!.Pixels[0]);
        // One tick went to preparing, so 30 ticks of playing give about 0.5.
        Assert.InRange(player.Time, 0.45, 0.55);
        ui.Test.Tick(40);
        // 40 more ticks make about 1.17 seconds, which wraps around the one-second length to about
        // 0.17.
        Assert.InRange(player.Time, 0.1, 0.25);

        player.Release();
        Assert.False(player.IsPrepared || player.IsPlaying);
        Assert.Null(screen.Texture);
    }

    [Theory]
    [InlineData("transparent")]
    [InlineData("inactive")]
    public void VideoPlayer_DrawsNoFrameWhileItsImageIsHidden_AndCatchesUpWhenShown(string hiding)
    {
        using var ui = new UiFixture();
        var screen = ui.Canvas.AddWidget<ImageWidget>("Clip", r => r.Stretch());
        var clip = new Ramp();
        // Its own entity, as in the app: hiding the image must not stop the player's clock.
        var player = ui.Test.Create("Player").Add<VideoPlayer>(v => { v.Clip = clip; v.Target = screen; });
        player.Play();
        ui.Test.Tick(2);
        int drawn = clip.Renders, version = screen.TextureVersion;
        // Two ways to hide the image: an alpha of 0 leaves its entity active, the other switches
        // the entity off.
        Action<bool> show = hiding == "transparent"
            ? on => screen.Color = new Color(1, 1, 1, on ? 1 : 0)
            : on => screen.Entity.SetActive(on);

        show(false);
        ui.Test.Tick(20);
        Assert.Equal(drawn, clip.Renders);
        Assert.Equal(version, screen.TextureVersion);
        // The clock runs on while nothing is drawn: the 20 hidden ticks come on top of the little
        // played before.
        Assert.InRange(player.Time, 20 / 60.0, 23 / 60.0);

        show(true);
        player.ShowCurrentFrame();
        // Drawn by the call itself, without waiting for a tick, and at the time the clock has
        // reached meanwhile.
        Assert.Equal(drawn + 1, clip.Renders);
        Assert.Equal((byte)(player.Time * 200), player.Frame!.Pixels[0]);
        ui.Test.Tick(3);
        // The one frame from ShowCurrentFrame plus one for each of the three ticks.
        Assert.Equal(drawn + 4, clip.Renders);
    }

    [Fact]
    public void SoundPlayer_WithoutAudioDevice_IsQuiet()
    {
        using var ui = new UiFixture();
        var sound = ui.Test.Create("Beep").Add<SoundPlayer>(s => s.Clip = SoundClip.Tone("tap", 880, 0.08f));
        int before = ui.Test.Log.Lines.Count;
        sound.Play();
        // With no audio output in the world the call is still counted, and it logs nothing.
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(before, ui.Test.Log.Lines.Count);

        var audio = new RecordingAudio();
        // The output is registered after the sound player was created, so the player must not
        // depend on one being there from the start.
        ui.World.SetSingle<IAudioOutput>(audio);
        sound.Play();
        Assert.Equal(new[] { "tap" }, audio.Played);
    }

    sealed class RecordingAudio : IAudioOutput
    {
        public List<string> Played = new();
        public bool Available => true;
        public void Play(SoundClip clip, float volume) => Played.Add(clip.Name);
    }
}
