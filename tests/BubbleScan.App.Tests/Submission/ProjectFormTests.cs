/*
 * Drives the project form's name, features, optimisation and send-back steps through widget
 * clicks, then reads back panel states, shown marks and the form's fields. xUnit makes a new
 * instance for each test case, so no form state passes from one case to the next. Most tests begin
 * with PassName, which gets them past the name step. A row's mark shows the choice on screen, and
 * the step's Next press copies it into a field. Changes that wait for the next frame need a Tick
 * before they can be seen.
 */
using BubbleScan.App.Submission;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Submission.ProjectFormUi;

namespace BubbleScan.App.Tests.Submission;

/// <summary>The four steps, their checks, the switches and the jumps, driven through the form's widgets.</summary>
public sealed class ProjectFormTests : IDisposable
{
    readonly FormScreen screen = new();
    ProjectForm Form => screen.Form;

    public void Dispose() => screen.Dispose();

    [Fact]
    public void EmptyName_WritesCheckForm_AndASecondPressDoesNotTakeTheWarningAsTheName()
    {
        // A refused name puts the warning into the input field itself, and the features panel
        // plays nothing.
        screen.PassName("");

        var input = screen.Named(NameInputName).Get<InputField>()!;
        Assert.Equal("<color=red> CHECK FORM", input.Text);
        Assert.Equal("", Form.sequenceName);
        Assert.Null(screen.Panel(FeaturesPanelName).CurrentState);

        // The field now holds the warning, which is not empty, so an emptiness check alone would
        // let this press through and name the project after it.
        screen.Click(NameNextButtonName);
        Assert.Equal("<color=red> CHECK FORM", input.Text);
        Assert.Equal("", Form.sequenceName);
        Assert.Null(screen.Panel(FeaturesPanelName).CurrentState);

        input.Text = "Chair";
        screen.Click(NameNextButtonName);
        Assert.Equal("Chair", Form.sequenceName);
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(FeaturesPanelName).CurrentState);
    }

    /// <summary>
    /// Spaces are neither trimmed nor refused: three blanks are a valid name, unlike the empty
    /// string above.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData(" Chair & Co #1 ")]
    public void Name_IsTakenExactlyAsTyped(string name)
    {
        screen.PassName(name);
        Assert.Equal(name, Form.sequenceName);
    }

    [Theory]
    [InlineData(RemeshRow, DecimateRow, nameof(ProjectForm.MeshOptimizationType))]
    [InlineData(ReprojectRow, ResizeRow, nameof(ProjectForm.TextureOptimizationType))]
    [InlineData("512 px", "16384 px", nameof(ProjectForm.textureResolution))]
    public void ExclusiveGroup_LeavesOnlyTheLastChoiceShown_OneFrameLater(string first, string second, string field)
    {
        screen.PassName();
        screen.Click(FeaturesNextButtonName);
        screen.Click(first);
        screen.App.Tick();
        Assert.True(screen.Shown(first));

        screen.Click(second);
        Assert.True(screen.Shown(first));      // nothing moves before the next frame
        Assert.False(screen.Shown(second));
        screen.App.Tick();
        Assert.False(screen.Shown(first));
        Assert.True(screen.Shown(second));

        screen.Click(second);                  // the shown one again stays shown
        screen.App.Tick();
        Assert.True(screen.Shown(second));

        screen.Click(OptimizationNextButtonName);
        // The field is read by reflection so that one test body serves three groups. GetField
        // finds public fields only, so turning one of these into a property would make the lookup
        // return null.
        Assert.Equal(second, typeof(ProjectForm).GetField(field)!.GetValue(Form));
    }

    [Theory]
    [InlineData(RemeshRow, DecimateRow, nameof(ProjectForm.MeshOptimizationType))]
    [InlineData(ReprojectRow, ResizeRow, nameof(ProjectForm.TextureOptimizationType))]
    [InlineData("512 px", "16384 px", nameof(ProjectForm.textureResolution))]
    public void TwoShownMarks_TheLaterRowInListOrderWins(string earlier, string later, string field)
    {
        screen.PassName();
        screen.Click(FeaturesNextButtonName);
        // The group's marks are plain objects: with two of them shown, the list's later row is the choice.
        screen.Mark(later).SetActive(true);
        // Shown in reverse order on purpose: if the latest activation counted, the earlier row
        // would win. No frame passes before Next, so both marks are still shown when it reads
        // them.
        screen.Mark(earlier).SetActive(true);
        screen.Click(OptimizationNextButtonName);
        Assert.Equal(later, typeof(ProjectForm).GetField(field)!.GetValue(Form));
    }

    [Fact]
    public void NoOptimisationChosen_KeepsNone_AndResolutionRowsBeginWithTheirSizes()
    {
        screen.PassName();
        screen.Click(FeaturesNextButtonName);
        // With the 4096 mark hidden and no other size clicked, the resolution comes out as an
        // empty string, whereas the two type fields keep the word None.
        screen.Mark("4096 px").SetActive(false);
        screen.Click(OptimizationNextButtonName);

        Assert.Equal("None", Form.MeshOptimizationType);
        Assert.Equal("None", Form.TextureOptimizationType);
        Assert.Equal("", Form.textureResolution);
        // Each mark's parent is its row, whose name starts with the size: "4096 px" splits to
        // "4096". This also pins the list order that decides between two shown marks.
        Assert.Equal(["512", "1024", "2048", "4096", "8192", "16384"],
            Form.theTextureResolutions.Select(m => m!.Transform.Parent!.Entity.Name.Split(' ')[0]));
        Assert.Equal([RemeshRow, DecimateRow], Form.theMeshOptimizationTypeList.Select(m => m!.Transform.Parent!.Entity.Name));
        Assert.Equal([ReprojectRow, ResizeRow], Form.theTextureOptimizationTypeList.Select(m => m!.Transform.Parent!.Entity.Name));
    }

    [Fact]
    public void ToggleAccept_ShowsAHiddenMarkAtOnce_AndHidesAShownOneNextFrame()
    {
        screen.PassName();
        Assert.False(screen.Shown(SmoothingRow));
        screen.Click(SmoothingRow);
        Assert.True(screen.Shown(SmoothingRow));

        // Showing took effect within the click, but hiding waits for a frame, so the mark is still
        // shown right after the second click.
        screen.App.Tick();
        screen.Click(SmoothingRow);
        Assert.True(screen.Shown(SmoothingRow));
        screen.App.Tick();
        Assert.False(screen.Shown(SmoothingRow));
    }

    [Fact]
    public void ChosenFeatures_NeverGoBackToFalse()
    {
        screen.PassName();
        screen.Click(SmoothingRow);
        screen.Click(FeaturesNextButtonName);
        Assert.True(Form.smoothing);
        // Texture generation was never clicked here, yet it is true after Next.
        Assert.True(Form.textureGeneration);

        // Hiding the marks and running the step again shows that the handler only ever raises
        // these flags: a hidden mark leaves an earlier true in place.
        screen.Mark(SmoothingRow).SetActive(false);
        screen.Mark(TextureGenerationRow).SetActive(false);
        Form.nextFeaturesClick();
        Assert.True(Form.smoothing);
        Assert.True(Form.textureGeneration);

        screen.Mark(NiraRow).SetActive(true);
        Form.nextSendBackDataClick();
        screen.Mark(NiraRow).SetActive(false);
        screen.Mark(DownloadRow).SetActive(false);
        Form.nextSendBackDataClick();
        Assert.True(Form.Nira);
        Assert.True(Form.download);
    }

    [Fact]
    public void Jumps_PlayNothingBeforeNameClick_ThenAlwaysSlideTheNamePanelOut()
    {
        // Until nameClick has run, a jump leaves all four panels without any state.
        Form.FeaturesClick();
        Assert.All([NamePanelName, FeaturesPanelName, OptimizationPanelName, SendBackPanelName],
            p => Assert.Null(screen.Panel(p).CurrentState));

        Form.nameClick();
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(NamePanelName).CurrentState);

        Form.FeaturesClick();
        Assert.Equal(PanelAnimator.PanelOut, screen.Panel(NamePanelName).CurrentState);
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(FeaturesPanelName).CurrentState);

        // From the features panel a jump still slides only the name panel out.
        Form.SendBackDataTypesClick();
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(FeaturesPanelName).CurrentState);
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(SendBackPanelName).CurrentState);

        // The jumps above left the name panel out. The first call brings it in, and the second,
        // finding it already in, must not leave it out.
        Form.nameClick();
        Form.nameClick();
        Assert.Equal(PanelAnimator.PanelIn, screen.Panel(NamePanelName).CurrentState);
    }
}
