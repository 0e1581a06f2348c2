using BubbleScan.App.Capture;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Library;

/// <summary>
/// Scene 2's model viewer: the loader, the control that removes the model, and this scene's wiring of
/// the surviving AR origin's plane placer.
/// </summary>
public static class ViewerUi
{
    public const string ShowcaseName = "Project Showcase";
    public const string RemoveButtonName = "Remove Model Button";
    public const string LoadFailedName = "Model Load Failed";
    public const string LoadFailedTitle = "This model could not be opened";
    public const string LoadFailedHint = "Its files are missing or damaged. Go back to choose another project.";
    public const float ModelTurnSpeed = 12;

    public sealed record Parts(ShowProject Viewer, DestroyLeftOverMesh Remover);

    public static Parts Build(World world, Entity canvas, ArSceneShell.ArScene shell)
    {
        var showcase = world.CreateEntity(ShowcaseName);
        var viewer = showcase.Add<ShowProject>(s => s.rotationSpeed = ModelTurnSpeed);
        var remover = showcase.Add<DestroyLeftOverMesh>(d => d.ProjectShowcase = showcase);
        // It takes the loaded model away so no more copies are placed; a copy already standing stays.
        Caption(Link(canvas, RemoveButtonName, "Unload model (placed one stays)", r => r.TopRow(772, 52, 60), remover.KillTheAsset))
            .FitsOneLine(SmallSize - 4);
        viewer.loadFailedNotice = LoadFailedNotice(canvas);
        shell.Wiring.Use(ArmPlacer);
        return new Parts(viewer, remover);
    }

    static Entity LoadFailedNotice(Entity canvas)
    {
        var card = CardAt(canvas, LoadFailedName, 380, 140);
        Text(card, "Title", LoadFailedTitle, r => r.TopRow(24, 34, 24), BodySize, Danger, bold: true);
        Text(card, "Hint", LoadFailedHint, r => r.TopRow(66, 52, 24), SmallSize, Muted);
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// The viewer places one model even right after a scan has used the placer up: a fresh count, no
    /// scan controller, and the placer off until the model is ready, so an early tap places nothing
    /// and raises no notice. <see cref="ShowProject"/> gives it the model and switches it on.
    /// </summary>
    static void ArmPlacer(Entity origin)
    {
        var placer = origin.Get<PlaceObjectsOnPlane>() ?? origin.Add<PlaceObjectsOnPlane>();
        placer.Enabled = false;
        placer.m_PlacedPrefab = null;
        placer.ObjectToShow = true;
        placer.theSystemToDoWorkOn = null;
        placer.informationZone = null;
        placer.spawnedObject = null;
        placer.m_MaxNumberOfObjectsToPlace = 1;
        placer.m_NumberOfPlacedObjects = 0;
    }
}
