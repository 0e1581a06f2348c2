using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Scenes.SceneStyle;

namespace BubbleScan.App.Scenes;

/// <summary>Scene 2, the viewer scene: filled by the library and shell; for now a title and the back control.</summary>
public static class ViewerScene
{
    public const string BackButtonName = "Viewer Back Button";

    public static void Build(World world)
    {
        var canvas = world.CreateCanvas();
        canvas.AddWidget<ImageWidget>("Background", r => r.Stretch(), i => { i.Color = Page; i.RaycastTarget = false; });
        var shell = ArSceneShell.Build(world, canvas);
        Text(canvas, "Viewer Title", "Your model", r => r.TopRow(56, 52, 32), HeadingSize, Ink, bold: true);
        Secondary(canvas, BackButtonName, "Back", r => r.TopRow(844, 64, 28), shell.Navigation.GoBackButtonClick);
    }
}
