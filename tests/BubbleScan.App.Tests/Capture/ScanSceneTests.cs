/*
 * Runs the scan scene end to end without a screen: a simulated phone looks at a room, a touch
 * places the guide sphere, accepting it builds the shell of bubbles, and photos land as PNG files.
 * ScanFixture owns the world and plays the user's part; the tests drive it tick by tick and check
 * entities, pixels, files and the capture data inside them. The order is load a scene, place the
 * sphere, accept it, then take photos. Photo files are written apart from the tick, so a test
 * waits for PhotoFileWriter to go idle before it reads the image folder.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Localization;

namespace BubbleScan.App.Tests.Capture;

/// <summary>The real scan scene in a headless app, with a main scene that holds only the shell.</summary>
sealed class ScanFixture : IDisposable
{
    public readonly AppTestWorld App = new();

    /// <summary>
    /// The services and scene builders have to be registered before Load asks the world for a
    /// scene. The font lookup answers with an empty list, so the tests do not depend on the fonts
    /// of the machine.
    /// </summary>
    public ScanFixture()
    {
        World.SetSingle(new LocalizationSystem(World, new EmbeddedTableSource()));
        World.SetSingle(new SystemFonts(World.Log, _ => []));
        World.RegisterScene(AppScenes.Main, w => ArSceneShell.BuildMain(w));
        World.RegisterScene(AppScenes.Scan, ScanScene.Build);
    }

    public World World => App.World;
    public ArPlatform Ar => ArPlatform.Of(World);
    /// <summary>
    /// Origin, and the camera and controller below, are looked up at each use instead of being
    /// kept, since loading a scene can replace them. The ! only quiets the compiler: reading
    /// Controller when no entity has its name ends in a NullReferenceException.
    /// </summary>
    public Entity Origin => World.Find(ArRig.OriginName)!;
    public Camera Camera => Origin.Get<ArSessionOrigin>()!.Camera!;
    public ScaleThing Controller => World.Find(CaptureScreen.ControllerName)!.Get<ScaleThing>()!;
    public string Images => Path.Combine(App.Storage.Data, "IMAGES");

    /// <summary>
    /// Loading is followed by one tick, so callers look up the new scene's objects, and check that
    /// the old ones are destroyed, only after the world has moved on once.
    /// </summary>
    public void Load(int scene)
    {
        World.LoadScene(scene);
        App.Tick();
    }

    /// <summary>Looks at the table until its top is tracked, then taps its middle.</summary>
    public void PlaceOnTable()
    {
        Ar.Device.Teleport(Ar.Device.StartPose);
        var planes = Origin.Get<ArPlaneManager>()!;
        // A plane counts as the table top when its centre lies higher than 0.3, which leaves out
        // the floor at height 0. Tracking needs time to find it, hence up to 900 ticks of waiting
        // before First may be called.
        App.TickUntil(() => planes.Trackables.Any(p => p.Center.Y > 0.3f), 900);
        var table = planes.Trackables.First(p => p.Center.Y > 0.3f);
        // The table's centre is projected only after the waiting, with the camera where it stands
        // now; a point worked out before the teleport would belong to another view.
        var at = Camera.WorldToScreen(table.Center);
        App.Test.Input.TouchDown(new Vector2(at.X, at.Y));
        // The tick between touch down and touch up lets the scene see the finger on the glass. The
        // second tick lets it see the finger gone, so a following touch counts as a new one.
        App.Tick();
        App.Test.Input.TouchUp();
        App.Tick();
    }

    public TakePhotos Photos => Camera.Entity.Get<TakePhotos>()!;

    /// <summary>Sets the size slider as a finger would, and accepts the sphere.</summary>
    public void Accept(float sliderValue)
    {
        App.Test.Input.TouchDown(new Vector2(20, 20));
        Controller.ScaleSlider!.GetInChildren<BubbleScan.Platform.Ui.Slider>(includeInactive: true)!.Value = sliderValue;
        App.Tick();
        App.Test.Input.TouchUp();
        App.Tick();
        Controller.ClickToAcceptAndChangeToSanning();
    }

    /// <summary>
    /// The room alone as the phone sees it now, with none of the app's objects: the camera image
    /// drawn on its own into a fresh target of the photo's size, read back as the photo is.
    /// </summary>
    public byte[] WorldOnly() => Rendered(target =>
    {
        // The reference goes straight to the backend with the device's own pose and the camera's
        // field of view and clip planes, bypassing Camera.Render. That keeps scene entities out of
        // it, while the lens still matches the photo's width and height.
        var backend = SceneGraphics.Of(World).Backend;
        var pose = Ar.Device.Pose;
        var lens = CameraView.FromPose(pose.Position, pose.Rotation, Camera.FieldOfView, Camera.NearClipPlane, Camera.FarClipPlane,
            target.Width, target.Height);
        backend.Begin(target, Camera.BackgroundColor);
        ArRig.BackgroundOf(World).DrawFrom(backend, pose, lens);
        backend.ClearDepth();
        backend.End();
    });

    /// <summary>The camera's whole view now, the app's objects included.</summary>
    public byte[] ViewWithAppObjects() => Rendered(target =>
    {
        // The target is taken off the camera again even if rendering throws; otherwise later
        // frames would go on drawing into a texture that Rendered has released.
        Camera.TargetTexture = target;
        try { Camera.Render(); }
        finally { Camera.TargetTexture = null; }
    });

    /// <summary>
    /// Both reference views pass through here, so they share the photo's size and the Rgb8 layout
    /// and can be compared with a photo byte by byte. ReadPixels reads from the active target, so
    /// the target is made active first, then cleared and released in the finally block.
    /// </summary>
    byte[] Rendered(Action<RenderTarget> draw)
    {
        var target = new RenderTarget(Photos.captureWidth, Photos.captureHeight);
        draw(target);
        var image = new Image(target.Width, target.Height, PixelFormat.Rgb8);
        RenderTarget.SetActive(World, target);
        try { image.ReadPixels(World, new Rect(0, 0, target.Width, target.Height), 0, 0); }
        finally { RenderTarget.SetActive(World, null); target.Release(); }
        return image.Pixels;
    }

    public void Dispose()
    {
        // Photo writes still under way get up to 30 seconds to finish before the world and its
        // storage are disposed.
        PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30));
        App.Dispose();
    }
}

public class ScanSceneTests
{
    [Fact]
    public void AFingerSlidingOntoTheTable_PlacesTheSphereWhereItCrosses()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.Ar.Device.Teleport(f.Ar.Device.StartPose);
        var planes = f.Origin.Get<ArPlaneManager>()!;
        f.App.TickUntil(() => planes.Trackables.Any(p => p.Center.Y > 0.3f), 900);
        var table = planes.Trackables.First(p => p.Center.Y > 0.3f);
        var placer = f.Origin.Get<PlaceObjectsOnPlane>()!;

        // The touch begins where no plane lies and stays down while it moves, so the placement has
        // to come from the moving finger, not from a new touch.
        f.App.Test.Input.TouchDown(new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height - 5)); // the wall, no plane
        f.App.Tick();
        Assert.Null(placer.spawnedObject);

        var at = f.Camera.WorldToScreen(table.Center);
        f.App.Test.Input.TouchMove(new Vector2(at.X, at.Y));
        f.App.Tick();
        Assert.NotNull(placer.spawnedObject);
        Assert.True(Vector3.Distance(table.Center, placer.spawnedObject!.Transform.Position) < 0.01f);
        f.App.Test.Input.TouchUp();
        f.App.Tick();
    }

    [Fact]
    public void ASecondScanInOneRun_PlacesItsGuideSphere()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var first = f.Controller.theInstantiatedObject;
        Assert.NotNull(first);
        Assert.Equal(CaptureTemplates.GuideSphereName, first.Name);
        Assert.True(f.Controller.ScaleSlider!.ActiveSelf);

        // Leaving the scan destroys the sphere, but the origin and camera found in the main scene
        // still carry the scan's components. Those must be switched off, or touches and the K key
        // would go on working there.
        f.Load(AppScenes.Main);
        Assert.True(first.IsDestroyed);
        Assert.False(f.Origin.Get<PlaceObjectsOnPlane>()!.Enabled);
        Assert.False(f.Camera.Entity.Get<TakePhotos>()!.Enabled);

        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var second = f.Controller.theInstantiatedObject;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        var placer = f.Origin.Get<PlaceObjectsOnPlane>()!;
        // The count is 1 and not 2: the second scan starts its own count, so the first sphere does
        // not use up the one placement allowed.
        Assert.Equal(1, placer.m_NumberOfPlacedObjects);
        Assert.Same(second, placer.spawnedObject);
    }

    [Fact]
    public void ASecondPlaneTouch_ClonesNothingAndStillRaisesTheNotice()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        int notices = 0;
        // Subscribed after the first placement, so only the second touch is counted. That touch
        // must raise exactly one notice, although the finger's press and release span two ticks.
        f.World.Events.Subscribe<PlacedObjectNotice>(_ => notices++);
        var placer = f.Origin.Get<PlaceObjectsOnPlane>()!;
        var first = placer.spawnedObject;

        f.PlaceOnTable();

        Assert.Equal(1, notices);
        Assert.Same(first, placer.spawnedObject);
        Assert.Equal(1, placer.m_NumberOfPlacedObjects);
        // Templates are left out because the guide sphere's template can carry the same name as
        // the sphere cloned from it.
        Assert.Single(f.World.Entities, e => e.Name == CaptureTemplates.GuideSphereName && !e.IsTemplate);
    }

    [Fact]
    public void InformationZone_ShowsTwoSecondsAfterThePlacement()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.App.Tick();
        var info = f.Origin.Get<PlaceObjectsOnPlane>()!.informationZone!;
        Assert.False(info.ActiveSelf);
        f.PlaceOnTable();
        // The two checks bracket the delay: the zone is still hidden 100 ticks after the placing
        // touch has ended and visible 30 ticks later. The last check uses ActiveInHierarchy, so
        // its parents must be active too.
        f.App.Tick(100);
        Assert.False(info.ActiveSelf);
        f.App.Tick(30);
        Assert.True(info.ActiveInHierarchy);
    }

    [Fact]
    public void AcceptingBeforeTheInformationZoneAppears_KeepsItOffTheCaptureScreen()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var info = f.Origin.Get<PlaceObjectsOnPlane>()!.informationZone!;
        f.World.Find(CaptureScreen.AcceptButtonName)!.Get<BubbleScan.Platform.Ui.Button>()!.Click();
        // 200 ticks go well past the 130 after which the zone shows in the test above, so a timer
        // still running from the placement would have had its chance to bring the zone up.
        f.App.Tick(200);
        Assert.False(info.ActiveInHierarchy);
        Assert.True(f.World.Find(CaptureScreen.DoneButtonName)!.ActiveInHierarchy);
        Assert.Equal(TurnOffAsset.CaptureText, f.World.Find("Capture Text")!.Get<BubbleScan.Platform.Ui.Label>()!.Text);
    }

    [Fact]
    public void Photos_AreTakenOnlyWhileScanning()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.App.Tick(2);
        f.App.Test.Input.Press(Key.K);
        f.App.Tick();
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));
        Assert.Single(Directory.GetFiles(f.Images, "*.png"));

        f.Load(AppScenes.Main);
        // The scan's photo is deleted first, so that an empty folder at the end proves the K key
        // did nothing in the main scene. The wait before the listing gives a late write time to
        // show up.
        File.Delete(Directory.GetFiles(f.Images, "*.png")[0]);
        f.App.Test.Input.Press(Key.K);
        f.App.Tick(2);
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));
        Assert.Empty(Directory.GetFiles(f.Images, "*.png"));
    }

    [Fact]
    public void Photos_CarryWhatThePhoneKnewBeforeAndAfterTheSphereWasPlaced()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.App.Tick(2);
        f.App.Test.Input.Press(Key.K);
        f.App.Tick();
        var before = OnlyPhotoData(f);
        // 540 × 960 behind a vertical field of view of 60°: f = 480 / tan 30°.
        Assert.Equal((540, 960, 270f, 480f), (before.Width, before.Height, before.Cx, before.Cy));
        Assert.Equal(831.3844f, before.Fx, 3);
        Assert.Equal(before.Fx, before.Fy);
        // With no sphere placed, the sphere and plane fields are null rather than zero, so a
        // reader can tell "not known yet" from a sphere at the world's origin.
        Assert.Equal((null, null, null, null), (before.SphereCenter, before.SphereRadius, before.PlanePoint, before.PlaneNormal));
        Assert.Equal((0, 0), (before.Shot, before.Build));

        f.PlaceOnTable();
        var table = f.Origin.Get<ArPlaneManager>()!.Trackables.First(p => p.Center.Y > 0.3f);
        var sphere = f.Controller.theInstantiatedObject!;
        f.App.Test.Input.TouchDown(new Vector2(20, 20));
        f.Controller.ScaleSlider!.GetInChildren<BubbleScan.Platform.Ui.Slider>(includeInactive: true)!.Value = 0.75f;
        f.App.Tick();
        f.App.Test.Input.TouchUp();
        f.Controller.ClickToAcceptAndChangeToSanning();
        f.App.Tick();
        // OnlyPhotoData accepts exactly one PNG in the folder, so the photo from before the
        // placement has to go. It is already complete on disk, since reading it waited for the
        // writer.
        foreach (var file in Directory.GetFiles(f.Images)) File.Delete(file);
        f.App.Test.Input.Press(Key.K);
        f.App.Tick();
        var after = OnlyPhotoData(f);

        var pose = f.Ar.Tracking.TrackedPose;
        Assert.Equal("tracking", after.TrackingState);
        Assert.Equal(pose.Position, after.Position);
        // The dot product of two equal unit quaternions is 1, so this allows for rounding only.
        Assert.True(Quaternion.Dot(pose.Rotation, after.Rotation) > 0.999999f);
        Assert.Equal(sphere.Transform.Position, after.SphereCenter);
        Assert.Equal(0.375f, after.SphereRadius); // half the slider's scale
        Assert.Equal(table.Center.Y, after.PlanePoint!.Value.Y, 4);
        Assert.Equal(Vector3.UnitY, after.PlaneNormal);
        // The photo before the placement carried (0, 0). Build becomes 1 once a shell has been
        // accepted, which ties a photo to the shell it was taken with.
        Assert.Equal((1, 1), (after.Shot, after.Build));
    }

    [Fact]
    public void Photos_ShowTheRoomAloneBeforePlacementWhileAdjustingAndWhenABubbleFires()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        var planes = f.Origin.Get<ArPlaneManager>()!;
        f.App.TickUntil(() => planes.Trackables.Any(p => p.Center.Y > 0.3f), 900);
        f.App.Tick(30);
        // The camera sees the planes and feature points; the photo must not.
        Assert.False(f.ViewWithAppObjects().AsSpan().SequenceEqual(f.WorldOnly()), "no overlay in view");
        AssertWorldOnly(f, "before placement");

        f.PlaceOnTable();
        f.App.Tick();
        AssertWorldOnly(f, "while adjusting");

        // A dense shell: bubbles of every ring stand round the phone's view of the vase.
        f.Accept(2.5f);
        var cover = f.Controller.theInstantiatedObject!.Get<SphereCover>()!;
        Assert.Equal(4713, cover.clonedObjectsList.Count);
        f.App.Tick();
        Assert.False(f.ViewWithAppObjects().AsSpan().SequenceEqual(f.WorldOnly()), "no bubble in view");
        AssertWorldOnly(f, "with the shell built");

        // Fired by a bubble: the phone in it, aiming at the sphere's centre.
        var bubble = cover.clonedObjectsList[3000];
        var centre = f.Controller.theInstantiatedObject.Transform.Position;
        // The phone is put at the bubble's own position, which makes the bubble fire within a few
        // ticks. It then stays there, so WorldOnly renders from the pose the photo was taken from.
        f.Ar.Device.Teleport(new DevicePose(bubble.Transform.Position, Transform.LookRotation(centre - bubble.Transform.Position, Vector3.UnitY)));
        f.App.TickUntil(() => !bubble.ActiveSelf, 10);
        f.App.Tick();
        Assert.Equal(bubble.Name.Replace(" ", ""), f.Photos.otherObject!.Replace(" ", ""));
        Assert.Equal(f.WorldOnly(), f.Photos.screenShot!.Pixels);
    }

    [Fact]
    public void LeavingObjectsOutOfTheRender_WritesTheFileThatDeactivatingThemWrites()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        f.App.Tick();
        f.Accept(2.5f);
        f.App.Tick();
        var photos = f.Photos;
        var cover = f.Controller.theInstantiatedObject!.Get<SphereCover>()!;
        // Two parents up from a bubble, past its pivot, is the holder of its ring, so the whole
        // ring is left out and not just the one bubble.
        photos.hideGameObject = cover.clonedObjectsList[3000].Transform.Parent!.Parent!.Entity;
        var leftOut = PhotoFile(f);
        // The photo must differ from the full view, which shows that something really was left out
        // of it.
        Assert.NotEqual(f.ViewWithAppObjects(), photos.screenShot!.Pixels);

        // The same photo with the fired ring, the guide sphere and the trackables deactivated instead.
        var hidden = new[] { photos.hideGameObject, photos.hideThisOneToo, photos.hideThisOneAlso };
        // The first photo must not have changed the objects' active state. If they were already
        // inactive here, the second photo would repeat the first one's conditions and the
        // comparison would prove nothing.
        Assert.All(hidden, e => Assert.True(e is { ActiveSelf: true }));
        foreach (var e in hidden) e!.SetActive(false);
        // The fields are cleared so that the second photo depends on deactivation alone.
        photos.hideGameObject = photos.hideThisOneToo = photos.hideThisOneAlso = null;
        var deactivated = PhotoFile(f);

        Assert.Equal(deactivated, leftOut);
    }

    /// <summary>The bytes of one PNG photo taken now, counted as the scan's first.</summary>
    static byte[] PhotoFile(ScanFixture f)
    {
        // Starting the scan anew resets the shot count. The number is part of the data stored in
        // the PNG, so without this the two files would differ even with equal pixels. Both photos
        // also get the same file name, which keeps Assert.Single true on the second call.
        f.Photos.StartScan(f.Controller);
        f.Photos.CaptureScreenshot("Route Photo");
        f.App.Tick();
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));
        return File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Images, "*RoutePhoto.png")));
    }

    /// <summary>Takes a K photo and checks its pixels are those of the room alone from the same pose.</summary>
    static void AssertWorldOnly(ScanFixture f, string when)
    {
        f.App.Test.Input.Press(Key.K);
        f.App.Tick();
        Assert.True(f.WorldOnly().AsSpan().SequenceEqual(f.Photos.screenShot!.Pixels), "the photo shows virtual content " + when);
    }

    /// <summary>
    /// Waits for the writer, then requires exactly one PNG in the folder; a caller that has taken
    /// photos before must delete them first. A PNG without capture data fails the test with the
    /// file's name.
    /// </summary>
    static BubbleScan.CaptureData.CaptureData OnlyPhotoData(ScanFixture f)
    {
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));
        var file = Assert.Single(Directory.GetFiles(f.Images, "*.png"));
        return BubbleScan.CaptureData.CaptureDataInImages.Find(File.ReadAllBytes(file)) ?? throw new Xunit.Sdk.XunitException("no capture data in " + file);
    }

    [Fact]
    public void AcceptedShellTouredByTheAutopilot_YieldsPhotosOfTheBubblesItPasses()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.PlaceOnTable();
        var c = f.Controller;
        var cover = c.theInstantiatedObject!.Get<SphereCover>()!;
        // Sized to the vase on the table, as a user would with the slider.
        f.App.Test.Input.TouchDown(new Vector2(20, 20));
        c.ScaleSlider!.GetInChildren<BubbleScan.Platform.Ui.Slider>(includeInactive: true)!.Value = 1;
        f.App.Tick();
        f.App.Test.Input.TouchUp();
        f.App.Tick();
        c.ClickToAcceptAndChangeToSanning();
        // Scale 1 gives rings of 1, 6, 12, 17, 22, 26, 29 and 30 bubbles, 143 in all.
        Assert.Equal(143, cover.clonedObjectsList.Count);

        f.App.Test.Input.Press(BubbleAutopilot.ToggleKey);
        f.App.Tick();
        Assert.True(f.Ar.Device.Autopilot.Running);
        // A bubble turns inactive when its photo is taken, so inactive bubbles measure the tour's
        // progress. Three are enough; the limit of 3000 ticks ends a tour that gets nowhere.
        f.App.TickUntil(() => cover.clonedObjectsList.Count(b => !b.ActiveSelf) >= 3, 3000);
        f.App.Test.Input.Press(BubbleAutopilot.ToggleKey);
        f.App.Tick();
        Assert.False(f.Ar.Device.Autopilot.Running);
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));

        // The name comes from the screen size and the bubble's name without spaces: on a 540 × 960
        // screen, "Guide Sphere Object6" gives screen_540x960_GuideSphereObject6.png. The subset
        // check asks for a file for each bubble that is gone and tolerates further files.
        var gone = cover.clonedObjectsList.Where(b => !b.ActiveSelf).Select(b => $"screen_{f.World.Screen.Width}x{f.World.Screen.Height}_{b.Name.Replace(" ", "")}.png");
        var files = Directory.GetFiles(f.Images).Select(p => Path.GetFileName(p));
        Assert.Subset(files.ToHashSet(), gone.ToHashSet());
        // Every photo knows where it was taken from: the sphere's centre lies in front, inside the image.
        var data = Directory.GetFiles(f.Images).Select(p => BubbleScan.CaptureData.CaptureDataInImages.Find(File.ReadAllBytes(p))!).ToArray();
        // The folder's listing order says nothing about the order of shooting, so the numbers are
        // sorted first. They must then run from 0 without a gap or a duplicate.
        Assert.Equal(Enumerable.Range(0, data.Length), data.Select(d => d.Shot).Order());
        foreach (var d in data)
        {
            Assert.Equal(1, d.Build);
            Assert.True(d.Project(d.SphereCenter!.Value, out var pixel, out _), "the sphere is behind the camera");
            Assert.InRange(pixel.X, 0, d.Width);
            Assert.InRange(pixel.Y, 0, d.Height);
        }
        var photo = BubbleScan.Platform.Media.PngDecoder.DecodeFile(Directory.GetFiles(f.Images)[0]);
        Assert.Equal((f.World.Screen.Width, f.World.Screen.Height), (photo.Width, photo.Height));
        // The scan's photos draw the room alone: no bubble of any ring, no guide sphere; both show again after each.
        var photos = f.Camera.Entity.Get<TakePhotos>()!;
        // The headless backend remembers what was last drawn into the photo's texture, so the
        // content is checked by mesh: each mesh drawn must belong to a part of the room.
        var drawn = ((HeadlessBackend)SceneGraphics.Of(f.World).Backend).LastDrawn(photos.renderTexture);
        Assert.All(drawn, d => Assert.Contains(f.Ar.Room.Parts, p => p.Mesh == d.Mesh));
        Assert.True(c.theInstantiatedObject.ActiveSelf);
        Assert.True(c.theInstantiatedObject.Transform.Find(CaptureTemplates.GuideSphereLookName)!.Entity.ActiveSelf);
        Assert.Contains(cover.clonedObjectsList, b => b.ActiveInHierarchy);
        // The label has to agree with the bubbles still active, so it must have followed the ones
        // that fired during the tour.
        var left = f.World.Find("Bubbles Left")!.Get<BubbleScan.Platform.Ui.Label>()!;
        Assert.Equal($"{cover.clonedObjectsList.Count(b => b.ActiveSelf)} bubbles left", left.Text);
    }
}
