using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>
/// Keeps the placed guide sphere out of the photos: the photo writer hides the whole sphere (its
/// look, its aim target and every ring of bubbles under it) as one of its every-capture objects.
/// The sphere is made at placement, after the scene was built, so it is handed over as soon as it
/// is placed and checked again every frame.
/// </summary>
public sealed class GuideSphereOutOfPhotos : Component
{
    public ScaleThing? controller;
    public TakePhotos? photos;

    protected override void OnActivate() => World.Events.Subscribe<PlacedObjectNotice>(OnPlaced);

    protected override void OnDeactivate() => World.Events.Unsubscribe<PlacedObjectNotice>(OnPlaced);

    void OnPlaced(PlacedObjectNotice _) => HandOver();

    protected override void OnFrame() => HandOver();

    void HandOver()
    {
        if (photos != null && controller != null) photos.hideThisOneToo = controller.theInstantiatedObject;
    }
}
