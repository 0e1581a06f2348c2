/*
 * Moves the device camera into the bubbles round a guide sphere and checks when that takes a
 * photo. A bubble fires when the camera's volume overlaps it and the camera aims at the sphere;
 * firing logs "Boop", switches the bubble off and leaves its name with TakePhotos, which writes
 * the picture. Scan builds the world with the camera outside the shell, MoveTo places and aims it,
 * and ticks let the overlap and the photo happen. WaitForPhotos has to come before the image
 * folder is read.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Tests.Capture;

public class TriggerTests
{
    static readonly Vector3 Centre = new(0, 1, 0);

    // A shell of radius 0.5 round the centre, bubbles 0.05 across, and the device camera.
    static (CaptureTestWorld W, SphereCover Cover, TakePhotos Photos) Scan()
    {
        // The caller owns this world and has to dispose it. The camera starts 3 from the centre,
        // well outside the 0.5 shell, so the tick below fires no bubble.
        var w = new CaptureTestWorld();
        var cover = w.GuideSphere(1, 1, at: Centre);
        cover.CoverThatSphere();
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 1, -3), Centre);
        w.Test.Tick();
        return (w, cover, photos);
    }

    static void MoveTo(TakePhotos photos, Vector3 at, Vector3 lookAt)
    {
        photos.Transform.Position = at;
        photos.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Counts the bubbles that fired, not the files written: two bubbles firing together give two
    /// lines and one photo.
    /// </summary>
    static int Boops(CaptureTestWorld w) => w.Test.Log.Lines.Count(l => l == "Boop");

    [Fact]
    public void InsideABubbleAimingAtTheObject_GivesOnePhotoAndSwitchesTheBubbleOff()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        // The list counts from 0 and the names from 1, so index 100 is "GuideSphereObject101" in
        // the file name below.
        var bubble = cover.clonedObjectsList[100];
        MoveTo(photos, bubble.Transform.Position, Centre);
        w.Test.Tick(10);
        w.WaitForPhotos();

        Assert.False(bubble.ActiveSelf);
        Assert.Equal(1, Boops(w));
        Assert.Equal(["screen_540x960_GuideSphereObject101.png"], w.Photos());
        Assert.Equal(142, w.World.FindAllByTag("PhotoSphere").Count);
    }

    [Fact]
    public void InsideABubbleLookingAway_TakesNoPhotoUntilTheAimIsRight()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        var bubble = cover.clonedObjectsList[100];
        // Mirrors the centre through the bubble, so the camera faces straight outwards. A bubble
        // at (0.5, 1, 0) gives (1, 1, 0).
        var away = bubble.Transform.Position * 2 - Centre;
        MoveTo(photos, bubble.Transform.Position, away);
        w.Test.Tick(10);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal(0, Boops(w));

        // The position stays the same and the aim alone changes, so a bubble must still be able to
        // fire when the camera has been inside it for some frames.
        MoveTo(photos, bubble.Transform.Position, Centre);
        w.Test.Tick(3);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void AimTargetBeyond50Units_TakesNoPhoto()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        cover.Transform.Position = new Vector3(0, 1, 60);
        var bubble = cover.clonedObjectsList[0];
        // Far from the moved sphere the camera sits in a bubble of its own making, aimed at the sphere.
        var lone = w.World.Clone(cover.objectToPlaceRadiusPrefab!, new Vector3(0, 1, -1), Quaternion.Identity);
        lone.Transform.LocalScale = new Vector3(0.05f);
        // From z = -1 to the sphere at z = 60 is 61 units, past the limit of 50, though the camera
        // is inside a bubble and aimed correctly.
        MoveTo(photos, new Vector3(0, 1, -1), cover.Transform.Position);
        w.Test.Tick(10);
        Assert.True(lone.ActiveSelf);
        Assert.Equal(0, Boops(w));
        Assert.True(bubble.ActiveSelf);
    }

    [Fact]
    public void WithoutABubbleTheSphereAndAimTargetInTheVolume_StartNothing()
    {
        var (w, _, photos) = Scan();
        using var __ = w;
        // This point is 0.2 from the centre and so about 0.3 inside the shell, out of reach of
        // bubbles 0.05 across.
        MoveTo(photos, Centre + new Vector3(0, 0, -0.2f), Centre);
        w.Test.Tick(10);
        Assert.Equal(0, Boops(w));
        Assert.Empty(w.Photos());
    }

    [Fact]
    public void TwoBubblesFiringBeforeTheWriter_GiveOnePhotoNamedAfterTheLast()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        var volume = photos.Transform.GetChild(0).Entity;
        // The midpoint lies about 0.05 from each of the two bubbles, so a radius of 0.07 reaches
        // both centres.
        volume.Get<SphereCollider>()!.Radius = 0.07f;
        // Records the overlaps in the order the volume hears them, which is the order the bubbles fire in.
        var heard = volume.Add<BubbleScan.TestSupport.Probe>();
        // Neighbours on the widest ring, about 0.1 apart: the volume between them holds both.
        var a = cover.clonedObjectsList[120];
        var b = cover.clonedObjectsList[121];
        MoveTo(photos, (a.Transform.Position + b.Transform.Position) / 2, Centre);
        w.Test.TickUntil(() => Boops(w) > 0);
        w.WaitForPhotos();

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, Boops(w));
        var name = Assert.Single(w.Photos());
        Assert.Equal($"screen_540x960_{photos.otherObject!.Replace(" ", "")}.png", name);
        // The probe also hears other overlaps, so these are narrowed to the two bubbles. The last
        // one heard must be the name the photo carries.
        var fired = heard.Overlaps.Where(n => n == a.Name || n == b.Name).ToList();
        Assert.Equal(2, fired.Count);
        Assert.Equal(fired[^1], photos.otherObject);
    }

    [Fact]
    public void Photo_HidesTheFiredRingAndTheWholeShellAndShowsThemAgain()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        // As the scan wires it: the whole guide sphere is hidden for every photo.
        photos.hideThisOneToo = cover.Entity;
        var bubble = cover.clonedObjectsList[100];
        // Two levels up from the bubble is its ring, the object TakePhotos hides for the picture
        // and shows again.
        var ring = bubble.Transform.Parent!.Parent!;
        MoveTo(photos, bubble.Transform.Position, Centre);
        w.Test.TickUntil(() => !bubble.ActiveSelf);

        var backend = (HeadlessBackend)SceneGraphics.Of(w.World).Backend;
        Assert.Same(ring.Entity, photos.hideGameObject);
        // No bubble of any ring, no guide sphere: this world has no camera image, so nothing at all.
        Assert.Empty(backend.LastDrawn(photos.renderTexture));
        Assert.True(ring.Entity.ActiveSelf);
        Assert.True(cover.Entity.ActiveSelf);
        // The fired bubble alone stays off. ActiveInHierarchy also looks at the parents, so a ring
        // or sphere left hidden would lower this count much further.
        Assert.Equal(cover.clonedObjectsList.Count - 1, cover.clonedObjectsList.Count(b => b.ActiveInHierarchy));
    }

    [Fact]
    public void RebuiltShellPhotos_ReplaceFilesOfTheSameName()
    {
        var (w, cover, photos) = Scan();
        using var _ = w;
        MoveTo(photos, cover.clonedObjectsList[100].Transform.Position, Centre);
        w.Test.Tick(5);
        w.WaitForPhotos();
        string file = Path.Combine(w.Images, "screen_540x960_GuideSphereObject101.png");
        var first = File.ReadAllBytes(file);

        // The camera leaves the shell before it is rebuilt, so no new bubble fires until the
        // background has changed.
        MoveTo(photos, new Vector3(0, 1, -3), Centre);
        cover.CoverThatSphere();
        w.Test.Tick();
        photos.Get<Camera>()!.BackgroundColor = Color.Red; // a different picture from the same place
        MoveTo(photos, cover.clonedObjectsList[100].Transform.Position, Centre);
        w.Test.Tick(5);
        w.WaitForPhotos();

        Assert.Equal(["screen_540x960_GuideSphereObject101.png"], w.Photos());
        var second = File.ReadAllBytes(file);
        Assert.NotEqual(first, second);
        // In the RAW format the file holds the bare pixels, so its bytes equal the screenshot's
        // despite the .png name.
        Assert.Equal(photos.screenShot!.Pixels, second);
    }
}
