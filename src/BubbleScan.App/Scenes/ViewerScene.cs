using BubbleScan.App.Library;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Scenes;

/// <summary>Scene 2, the viewer scene: the camera view with the AR shell, the model viewer, a title and the back control.</summary>
public static class ViewerScene
{
    public const string BackButtonName = "Viewer Back Button";
    public const string TitleName = "Viewer Title";

    public static void Build(World world)
    {
        var canvas = world.CreateCanvas();
        // No page background: the model stands in the camera's view.
        var shell = ArSceneShell.Build(world, canvas);
        ViewerUi.Build(world, canvas, shell);
        // The chosen project's name, however long, on one line.
        var name = world.Find(APICall.SaveInfoName)?.Get<ProjectToShow>()?.nameOfTheProjectToShow;
        Text(canvas, TitleName, string.IsNullOrEmpty(name) ? "Your model" : name, r => r.TopRow(56, 52, 32), HeadingSize, Color.White, bold: true)
            .FitsOneLine(BodySize);
        Secondary(canvas, BackButtonName, "Back", r => r.TopRow(844, 64, 28), shell.Navigation.GoBackButtonClick);
    }
}
