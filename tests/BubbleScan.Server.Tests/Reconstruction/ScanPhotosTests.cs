/*
 * Checks which photos of a scan count as tracked and how the guide sphere is chosen when they
 * disagree, using tiny rendered photos that pass through a real archive.
 */
using System.Numerics;
using BubbleScan.Server.Reconstruction;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class ScanPhotosTests
{
    static readonly SyntheticScan Scene = new() { Width = 32, Height = 48, Focal = 40 };

    [Fact]
    public void PhotosNotTracking_AreLeftOut_AndTheHighestBuildsSphereIsUsed()
    {
        var poses = Scene.Poses(4, [30], 0.4f).ToArray();
        var lost = poses[1] with { TrackingState = "ExcessiveMotion" };
        // The normal is given a length of 2 on purpose: the bounds expected below hold it at unit
        // length.
        var rebuilt = poses[2] with { Build = 2, SphereCenter = new Vector3(0.01f, 0.08f, 0), SphereRadius = 0.15f, PlaneNormal = new Vector3(0, 2, 0) };
        using var scan = new ScanArchive([Scene.Photo(poses[0]), Scene.Photo(lost), Scene.Photo(rebuilt), Photos.Encode(Photos.Kind.Jpeg, 32, 48, 1), Scene.Photo(poses[3])]);

        var (tracked, without, notTracking) = ScanPhotos.ReadCaptureData(scan.Input());
        // Photo numbers are places in the archive and keep their gaps: 1 had lost tracking and 3
        // carries no capture data.
        Assert.Equal([0, 2, 4], tracked.Select(t => t.Photo));
        Assert.Equal((1, 1), (without, notTracking));

        var (bounds, note) = ScanPhotos.ChooseBounds(tracked)!.Value;
        // Build 2 wins although only one photo has it and two carry build 1.
        Assert.Equal(new ScanBounds(new Vector3(0.01f, 0.08f, 0), 0.15f, Vector3.Zero, Vector3.UnitY), bounds);
        Assert.Equal("the photos carry 2 guide spheres; the sphere of build 2 is used", note);
    }

    [Fact]
    public void PhotosWithoutASphere_GiveNoBounds() =>
        Assert.Null(ScanPhotos.ChooseBounds([(0, Scene.Poses(1, [30], 0.4f).Single() with { SphereCenter = null })]));
}
