/*
 * Loads the scan scene and follows the project menu button from the done panel to the form's name
 * step. The form begins inactive, so the test takes it from the full entity list and checks its
 * state before and after the click.
 */
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Capture;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Submission;

/// <summary>The form in the real scan scene: hidden with the project menu until its control opens it at the name step.</summary>
public sealed class ScanSceneFormTests : IDisposable
{
    readonly ScanFixture scan = new();

    public void Dispose() => scan.Dispose();

    [Fact]
    public void ProjectMenuControl_OpensTheFormAtItsNameStep_WithItsOwnClient()
    {
        scan.Load(AppScenes.Scan);
        scan.App.Tick();
        var form = scan.World.Entities.Single(e => e.Name == ProjectFormUi.FormName);
        Assert.False(form.ActiveInHierarchy);

        var done = scan.World.Entities.Single(e => e.Name == "Done Panel");
        // The done panel is brought in first, so that finding it out afterwards proves the button
        // moved it.
        done.Get<PanelAnimator>()!.Play(PanelAnimator.PanelIn);
        scan.World.Find(CaptureScreen.ProjectMenuButtonName)!.Get<Button>()!.Click();
        scan.App.Tick(2);

        Assert.True(form.ActiveInHierarchy);
        var name = scan.World.Find(ProjectFormUi.NamePanelName)!.Get<PanelAnimator>()!;
        Assert.Equal(PanelAnimator.PanelIn, name.CurrentState);
        Assert.Equal(PanelAnimator.PanelOut, done.Get<PanelAnimator>()!.CurrentState);
        Assert.NotNull(form.Get<APICall>());
        // By the time the form is open, a test file of exactly 1,000,000 bytes lies in the app's
        // data folder.
        Assert.Equal(1_000_000, new FileInfo(Path.Combine(scan.App.Storage.Data, "uploadTestFile.txt")).Length);
    }
}
