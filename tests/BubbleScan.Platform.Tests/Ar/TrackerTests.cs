using BubbleScan.Platform.Ar;

namespace BubbleScan.Platform.Tests.Ar;

public class TrackerTests
{
    [Fact]
    public void OriginCarriesEveryTracker_AndTheRoomHoldsNoFacesBodiesImagesOrObjects()
    {
        using var ar = new ArFixture();
        ar.UntilTracking();
        ar.TickSeconds(2);
        var origin = ar.Test.World.Find("AR Session Origin")!;
        Assert.NotNull(origin.Get<ArRaycastManager>());
        Assert.True(origin.Get<ArPlaneManager>()!.TrackableCount > 0);
        Assert.Equal(0, origin.Get<ArFaceManager>()!.TrackableCount);
        Assert.Equal(0, origin.Get<ArHumanBodyManager>()!.TrackableCount);
        Assert.Equal(0, origin.Get<ArTrackedImageManager>()!.TrackableCount);
        Assert.Equal(0, origin.Get<ArTrackedObjectManager>()!.TrackableCount);
        var camera = origin.GetInChildren<BubbleScan.Platform.Graphics.Camera>()!;
        Assert.Equal("MainCamera", camera.Entity.Tag);
        Assert.Same(camera, BubbleScan.Platform.Graphics.Camera.Main(ar.Test.World));
    }

    [Fact]
    public void PointCloud_HoldsTheFeaturesInView_AndHidesOnRequest()
    {
        using var ar = new ArFixture();
        var points = ar.Rig.Origin.Get<ArPointCloudManager>()!;
        Assert.Equal(0, points.TrackableCount);
        ar.UntilTracking();
        ar.TickSeconds(0.3f);
        var cloud = Assert.Single(points.Trackables);
        Assert.True(cloud.Positions.Count >= 25);
        var view = ar.Platform.View;
        Assert.All(cloud.Positions, p => Assert.True(view.Sees(p, 6f, -0.01f)));

        points.SetTrackablesActive(false);
        Assert.False(cloud.Entity.ActiveSelf);
        Assert.Equal(1, points.TrackableCount);
    }
}
