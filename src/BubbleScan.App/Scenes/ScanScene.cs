using BubbleScan.App.Capture;
using BubbleScan.App.Shell;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Scenes;

/// <summary>Scene 1, the scan scene: filled by the capture, submission and shell; for now a title and the back control.</summary>
public static class ScanScene
{
    public const string BackButtonName = "Scan Back Button";

    public static void Build(World world)
    {
        var canvas = world.CreateCanvas();
        // No page background: the scan screen is the camera's view.
        var shell = ArSceneShell.Build(world, canvas);
        var capture = CaptureScreen.Build(world, canvas, shell);
        Text(canvas, "Scan Title", "Scan", r => r.TopRow(56, 52, 32), HeadingSize, Color.White, bold: true);
        LeaveDuringSubmission? leave = null;
        Secondary(canvas, BackButtonName, "Back", r => r.TopRow(844, 64, 28), () => leave!.OnBack());
        var form = ProjectFormUi.Build(world, capture.ProjectMenu, capture.Blur);
        // Last, so the question covers everything while it asks.
        leave = LeaveDialogUi.Build(canvas, form, shell.Navigation);
        capture.ProjectMenuOpened = () =>
        {
            capture.DonePanel.Play(PanelAnimator.PanelOut);
            ProjectFormUi.Open(world);
        };
    }
}
