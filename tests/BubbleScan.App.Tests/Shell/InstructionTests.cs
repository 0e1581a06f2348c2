/*
 * Plays the onboarding instructions of the scan scene frame by frame and checks their texts,
 * clips, fades and order. ShellFixture supplies the world, a simulated room to look around in, and
 * shortcuts to the onboarding parts. The queue shows an instruction, waits until its goal is met
 * (a plane found or an object placed), fades it out and shows the next. Tests steer this by moving
 * the camera, calling Place, or changing queue settings in the configure callback, which has to
 * happen before the scene loads.
 */
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;

namespace BubbleScan.App.Tests.Shell;

public class InstructionTests
{
    /// <summary>
    /// Turns the fade times into frame counts: 60 frames for the fade-in, 30 for the fade-out.
    /// </summary>
    const int FramesPerSecond = 60;

    /// <summary>
    /// Returns at the first frame with the given text, when the fade-in has not begun. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    static ShellFixture ScanSceneShowing(string text)
    {
        var f = new ShellFixture();
        f.Load(AppScenes.Scan);
        // The scene starts the phone at the starting spot, which sees the table: look away from it.
        f.LookAtCeiling();
        f.TickUntil(() => f.Instruction.Text == text, 20);
        return f;
    }

    /// <summary>Steps frame by frame and records the instruction's alpha after each.</summary>
    static List<float> Alphas(ShellFixture f, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            f.Tick();
            seen.Add(f.InstructionAlpha);
        }
        return seen;
    }

    [Fact]
    public void Sequence_FindAPlaneThenTapToPlace_WithTheirFades()
    {
        using var f = ScanSceneShowing("Move Device Slowly");
        Assert.Equal(0, f.InstructionAlpha);

        // Fade-in over one second (the first frame after showing prepares the clip).
        var fadeIn = Alphas(f, FramesPerSecond + 2);
        // Index 30 is the 31st frame. One frame goes to preparing the clip, which leaves 30 of 60
        // fade frames and an alpha near 0.5.
        Assert.InRange(fadeIn[30], 0.45f, 0.55f);
        Assert.True(fadeIn.Zip(fadeIn.Skip(1)).All(p => p.Second >= p.First), "the fade-in only brightens");
        Assert.Equal(1, fadeIn[^1], 3);
        // Full alpha is due around index 60; the range from 58 to 61 leaves room for rounding of
        // the frame times.
        Assert.InRange(fadeIn.FindIndex(a => a >= 0.999f), FramesPerSecond - 2, FramesPerSecond + 1);
        Assert.Same(f.Onboarding.Display.m_FindAPlaneClip, f.Onboarding.Video.Clip);

        // Steady until a plane is tracked.
        Assert.All(Alphas(f, 3 * FramesPerSecond), a => Assert.Equal(1, a, 3));
        Assert.Equal("Move Device Slowly", f.Instruction.Text);

        f.UntilPlaneFound(); // in the frame the plane appears, the fade-out is asked for
        Assert.Equal("Move Device Slowly", f.Instruction.Text);
        Assert.Equal(1, f.InstructionAlpha, 3);
        var fadeOut = new List<float>();
        // Counts frames until the text changes, so the length of the list is the length of the
        // fade-out. The limit of one second ends the loop if the text never changes.
        for (int i = 0; i < FramesPerSecond && f.Instruction.Text == "Move Device Slowly"; i++)
        {
            f.Tick();
            fadeOut.Add(f.InstructionAlpha);
        }
        Assert.Equal("Tap to Place AR", f.Instruction.Text);
        Assert.InRange(fadeOut.Count, FramesPerSecond / 2, FramesPerSecond / 2 + 3); // half a second
        // Index 15 is about halfway through the 30 frames, so the alpha is near 0.5.
        Assert.InRange(fadeOut[15], 0.4f, 0.6f);
        Assert.Same(f.Onboarding.Display.m_TapToPlaceClip, f.Onboarding.Video.Clip);

        // Tap to place fades in and stays until the first placement notice.
        Alphas(f, FramesPerSecond + 2);
        Assert.All(Alphas(f, 2 * FramesPerSecond), a => Assert.Equal(1, a, 3));
        f.Place();
        var last = Alphas(f, FramesPerSecond);
        Assert.Equal(0, last[^1], 3);
        Assert.InRange(last.FindIndex(a => a <= 0.001f), FramesPerSecond / 2 - 2, FramesPerSecond / 2 + 2);
        // With the last goal met nothing follows: the queue stops processing and holds no further
        // entry.
        Assert.False(f.Onboarding.Queue.m_ProcessingInstructions);
        Assert.Equal(0, f.Onboarding.Queue.QueuedCount);
    }

    [Fact]
    public void GoalReachedDuringFadeIn_TurnsTransparentAtOnceAndTheNextFollowsNextFrame()
    {
        // Switches on a third instruction, so that there is something to follow "Tap to Place AR".
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Queue.m_ShowThirdInstructionalUI = true);
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Instruction.Text == "Move Device Slowly", 20);
        f.UntilPlaneFound();
        f.TickUntil(() => f.Instruction.Text == "Tap to Place AR", 60);
        Alphas(f, 10);
        // About ten of sixty fade frames have passed, so the label is partly visible, which is the
        // state this test needs.
        Assert.InRange(f.InstructionAlpha, 0.05f, 0.5f);

        f.Place(); // the notice is heard at once; the queue tests its goal in the next frame
        f.Tick();
        // No half-second fade here: label and clip image drop to zero together in one frame. The
        // old text stays for that frame, and the next instruction takes over in the one after.
        Assert.Equal(0, f.InstructionAlpha);
        Assert.Equal(0, f.Onboarding.ClipImage.Color.A);
        Assert.Equal("Tap to Place AR", f.Instruction.Text);

        f.Tick();
        Assert.Equal("Two Fingers to Scale One to Move", f.Instruction.Text);
        Assert.Same(f.Onboarding.Display.m_ScaleAndMoveFindClip, f.Onboarding.Video.Clip);
    }

    [Fact]
    public void MultiplePlanesGoal_WaitsForTheSecondPlane()
    {
        using var f = new ShellFixture(configure: shell => shell.Onboarding.Queue.m_InstructionalGoal = UIManager.InstructionGoals.FoundMultiplePlanes);
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Instruction.Text == "Move Device Slowly", 20);
        Alphas(f, FramesPerSecond + 2);

        // The bare floor behind the phone gives one plane only: the instruction stays up, fully shown.
        f.LookAtFloorAway();
        // A plane takes a while to be detected, hence the limit of 900 frames, or 15 seconds.
        f.TickUntil(() => f.Planes.TrackableCount > 0, 900);
        Assert.Equal(1, f.Planes.TrackableCount);
        Assert.All(Alphas(f, 2 * FramesPerSecond), a => Assert.Equal(1, a, 3));
        Assert.Equal("Move Device Slowly", f.Instruction.Text);

        f.LookAtTable();
        f.TickUntil(() => f.Planes.TrackableCount > 1, 900);
        // The second plane meets the goal; one second is enough for the half-second fade-out
        // before the text changes.
        f.TickUntil(() => f.Instruction.Text == "Tap to Place AR", FramesPerSecond);
    }

    [Fact]
    public void PlacementBeforeTapToPlaceIsShown_CompletesItAsSoonAsItShows()
    {
        using var f = ScanSceneShowing("Move Device Slowly");
        Alphas(f, FramesPerSecond + 2);
        f.UntilPlaneFound();
        Alphas(f, 5); // fading out
        f.Place();   // the user taps the plane before the next instruction is up

        f.TickUntil(() => f.Instruction.Text == "Tap to Place AR", FramesPerSecond);

        // The goal is met already when the text is set, so the alpha never leaves zero. The check
        // over a further second makes sure no late fade-in starts.
        Assert.Equal(0, f.InstructionAlpha);
        Assert.False(f.Onboarding.Queue.m_ProcessingInstructions);
        Assert.False(f.Onboarding.Queue.m_PlacedObject); // the goal test consumed the notice
        Assert.All(Alphas(f, FramesPerSecond), a => Assert.Equal(0, a));
    }

    [Fact]
    public void FailedTableLoad_ShowsNoInstructionButTheHintsStillWork()
    {
        // Every table read fails, so the texts stay empty and localizationComplete stays false,
        // which holds the instructions back.
        using var f = new ShellFixture(new FailingTables());
        f.Load(AppScenes.Scan);
        f.LookAtTable();

        f.Tick(3 * FramesPerSecond);

        Assert.Equal("", f.Instruction.Text);
        Assert.Equal(0, f.InstructionAlpha);
        Assert.Null(f.Onboarding.Video.Clip);
        Assert.False(f.Onboarding.Texts.localizationComplete);
        Assert.True(f.Planes.TrackableCount > 0); // a plane was found, and still nothing was shown

        // Darkens the room to provoke the hint for poor light. The box and its icon do not need
        // the tables; only the hint's text stays empty.
        f.Ar.Room.Lights.Dimmer = 0;
        f.Tick(FramesPerSecond);
        Assert.True(f.Onboarding.HintBox.ActiveSelf);
        Assert.Same(f.Onboarding.Reasons.m_LightSprite, f.Onboarding.HintIcon.Texture);
        Assert.Equal("", f.Onboarding.HintText.Text);
        Assert.Contains(f.App.Log.Lines, l => l.Contains("ReasonsUX") && l.Contains("IOException"));
    }

    [Fact]
    public void WithoutLocalisation_ThePlainTextsShowAtOnce()
    {
        using var f = new ShellFixture(new FailingTables(), shell => shell.Onboarding.Display.m_LocalizeText = false);
        f.Load(AppScenes.Scan);
        // Three frames are enough, against up to twenty in the tests that wait for the tables.
        f.TickUntil(() => f.Instruction.Text == "Move Device Slowly", 3);
    }

    [Theory]
    [InlineData(UIManager.InstructionUI.ScaleAndMove, "Two Fingers to Scale One to Move")]
    [InlineData(UIManager.InstructionUI.FindAFace, "Find a Face to Track")]
    [InlineData(UIManager.InstructionUI.FindABody, "Find a Body to Track")]
    [InlineData(UIManager.InstructionUI.FindAnImage, "Find an Image to Track")]
    [InlineData(UIManager.InstructionUI.FindAnObject, "Find an Object to Track")]
    public void OtherInstructions_ShowTheirTexts(UIManager.InstructionUI ui, string text)
    {
        using var f = new ShellFixture(configure: shell =>
        {
            shell.Onboarding.Queue.m_InstructionalUI = ui;
            // Neither the plane nor the placement below meets the ScaleMove goal. With another
            // goal one of them could end the instruction before the checks.
            shell.Onboarding.Queue.m_InstructionalGoal = UIManager.InstructionGoals.ScaleMove;
        });
        f.Load(AppScenes.Scan);
        f.TickUntil(() => f.Instruction.Text == text, 20);
        f.UntilPlaneFound();
        f.Place();
        f.Tick(3 * FramesPerSecond);
        Assert.Equal(text, f.Instruction.Text); // a goal that is never reached keeps it up
        // Only the two-finger clip ships; an instruction without a clip never gets a prepared player to fade in.
        Assert.Equal(ui == UIManager.InstructionUI.ScaleAndMove ? 1 : 0, f.InstructionAlpha, 3);
    }

    [Theory]
    [InlineData(true, "Move Device Slowly")]
    [InlineData(false, "")]
    public void CoachingOverlay_IsMissing_FallsBackToFindAPlaneOnlyWhenAsked(bool fallback, string text)
    {
        using var f = new ShellFixture(configure: shell =>
        {
            // There is no coaching overlay here, so the fallback setting alone decides whether the
            // queue shows the plane instruction or nothing.
            shell.Onboarding.Queue.m_InstructionalUI = UIManager.InstructionUI.ARKitCoachingOverlay;
            shell.Onboarding.Queue.m_CoachingOverlayFallback = fallback;
        });
        f.Load(AppScenes.Scan);
        f.Tick(10);
        Assert.Equal(text, f.Instruction.Text);
        Assert.Null(f.Onboarding.Display.m_CoachingOverlay);

        // Asking for the overlay directly writes one log line and leaves the current instruction
        // as it was.
        f.Onboarding.Display.ShowCoachingOverlay();
        Assert.Equal("Coaching Overlay not supported on this platform", f.App.Log.Lines[^1]);
        Assert.Equal(text, f.Instruction.Text);
    }
}
