using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Scenes.SceneStyle;

namespace BubbleScan.App.Scenes;

/// <summary>Scene 1, the scan scene: filled by the capture, submission and shell; for now a title and the back control.</summary>
public static class ScanScene
{
    public const string BackButtonName = "Scan Back Button";

    public static void Build(World world)
    {
        var canvas = world.CreateCanvas();
        canvas.AddWidget<ImageWidget>("Background", r => r.Stretch(), i => { i.Color = Page; i.RaycastTarget = false; });
        var shell = ArSceneShell.Build(world, canvas);
        Text(canvas, "Scan Title", "Scan", r => r.TopRow(56, 52, 32), HeadingSize, Ink, bold: true);
        Secondary(canvas, BackButtonName, "Back", r => r.TopRow(844, 64, 28), shell.Navigation.GoBackButtonClick);
    }
}
