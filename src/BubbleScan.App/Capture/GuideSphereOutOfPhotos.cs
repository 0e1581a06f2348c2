using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>
/// Keeps the placed guide sphere's look out of the photos: the photo writer hides it as one of its
/// every-capture objects. The sphere is made at placement, after the scene was built. The shell
/// stays on (the fired ring is hidden per photo): switching thousands of bubbles off and on again
/// would double a photo's cost on the main thread.
/// </summary>
public sealed class GuideSphereOutOfPhotos : Component
{
    public ScaleThing? controller;
    public TakePhotos? photos;

    protected override void OnFrame()
    {
        if (photos != null && controller != null) photos.hideThisOneToo = controller.theInstantiatedObject?.Transform.Find(CaptureTemplates.GuideSphereLookName)?.Entity;
    }
}
