/*
 * Follows photos from the request to the finished file: names, byte layout, order, and what is
 * shown or hidden around the moment of capture. Each test makes its own CaptureTestWorld, and
 * those that take photos set up a TakePhotos camera in it with DeviceCamera. The usual path is to
 * ask for a photo by call or key, tick so that it is taken, and call WaitForPhotos before looking
 * at the folder, because files are finished apart from the frame. LateReadbacks stands in for the
 * graphics backend where the arrival of pixels has to be delayed.
 */
using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Tests.Capture;

public class PhotoFileTests
{
    [Fact]
    public void PpmPhoto_HasItsHeaderRowsBottomFirstAndAPngNameWithoutSpaces()
    {
        using var w = new CaptureTestWorld(1080, 2340);
        var photos = w.DeviceCamera(TakePhotos.Format.PPM, new Vector3(0, 0, -1), Vector3.Zero);
        // A red block filling the upper half of the view.
        var block = w.World.CreateEntity("Block");
        // At this height the block begins level with the camera at y = 0, so the picture divides
        // at its middle row and a flipped image would show red at the wrong end.
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        block.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(w.World).Cube; r.Material = new Material(Shader.Unlit) { Color = Color.Red }; });
        w.Test.Tick();
        // The call asks for a photo, the tick takes it and WaitForPhotos lets the file be
        // completed. Reading the folder before all three could find nothing. The spaces in the
        // name must vanish from the file name.
        photos.CaptureScreenshot("Guide Sphere Object7");
        w.Test.Tick();
        w.WaitForPhotos();

        Assert.Equal(["screen_1080x2340_GuideSphereObject7.png"], w.Photos());
        var bytes = File.ReadAllBytes(Path.Combine(w.Images, "screen_1080x2340_GuideSphereObject7.png"));
        // The header is 17 bytes long: 3 for the P6 line, 10 for the size line and 4 for the 255
        // line. Pixels start right after it.
        Assert.Equal("P6\n1080 2340\n255\n"u8.ToArray(), bytes[..17]);
        // Three bytes a pixel with no padding between rows: 17 + 7,581,600 = 7,581,617 bytes.
        Assert.Equal(17 + 1080 * 2340 * 3, bytes.Length);
        Assert.Equal(photos.screenShot!.Pixels, bytes[17..]);
        // The file's first row is the bottom of the view, below the block; its last row is red.
        Assert.NotEqual(new byte[] { 255, 0, 0 }, bytes[17..20]);
        Assert.Equal(new byte[] { 255, 0, 0 }, bytes[^3..]);
        // The logged size counts the pixel bytes alone, without the 17 of the header.
        Assert.Contains($"Wrote screenshot {w.Images}/screen_1080x2340_GuideSphereObject7.png of size {1080 * 2340 * 3}", w.Test.Log.Lines);
    }

    [Fact]
    public void PixelsThatDoNotArrive_AreWaitedForAfterThreeFrames_InTheOrderThePhotosWereTaken()
    {
        using var w = new CaptureTestWorld(48, 32);
        var late = new LateReadbacks(new HeadlessBackend());
        // Replaced before the camera is set up and the first frame runs, so that both photos go
        // through the delayed read-backs.
        w.World.SetSingle<IGraphicsBackend>(late);
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 0, -1), Vector3.Zero);
        w.Test.Tick();

        var onTheirWay = new List<int>();
        photos.CaptureScreenshot("Ball Object1");
        w.Test.Tick();
        onTheirWay.Add(photos.PhotosOnTheirWay);
        // Asked for one frame after the first photo, so the two are under way together and their
        // order can be seen.
        photos.CaptureScreenshot("Ball Object2");
        for (int i = 0; i < 4; i++)
        {
            w.Test.Tick();
            onTheirWay.Add(photos.PhotosOnTheirWay);
        }
        w.WaitForPhotos();

        // The first photo starts in the first counted frame and is taken three frames later, in
        // the fourth; the second starts in the second and is taken in the fifth. The count after
        // each frame is therefore 1, 2, 2, 1, 0.
        Assert.Equal([1, 2, 2, 1, 0], onTheirWay);
        Assert.Equal([1, 2], late.Taken);
        Assert.Equal(["screen_48x32_BallObject1.png", "screen_48x32_BallObject2.png"], w.Photos());
        // The photo code owns the read-backs it starts and has to dispose of both after taking
        // their pixels.
        Assert.Equal(0, late.Undisposed);
    }

    // A GPU that never says the pixels are there: they come only when taken, which then waits.
    sealed class LateReadbacks(HeadlessBackend backend) : IGraphicsBackend
    {
        readonly List<Late> started = new();
        /// <summary>The read-backs whose pixels were taken, by the order they were started in.</summary>
        public readonly List<int> Taken = new();
        public int Undisposed => started.Count(r => !r.Disposed);

        public void Begin(RenderTarget? target, Color clearColor) => backend.Begin(target, clearColor);
        public void Draw(in CameraView view, DrawList list) => backend.Draw(view, list);
        public void ClearDepth() => backend.ClearDepth();
        public void End() => backend.End();
        public void Upload(Mesh mesh) { }
        public void Upload(Texture texture) { }
        public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba) =>
            backend.ReadPixels(source, x, y, width, height, rgba);

        public IPixelReadback StartReadPixels(RenderTarget? source, int x, int y, int width, int height)
        {
            // Counting from the read-backs already started gives the first one number 1, which
            // matches the digit in the photo names. The pixels themselves are read by the headless
            // backend.
            var readback = new Late(this, new ImmediatePixelReadback(backend, source, x, y, width, height), started.Count + 1);
            started.Add(readback);
            return readback;
        }

        sealed class Late(LateReadbacks owner, IPixelReadback pixels, int number) : IPixelReadback
        {
            public bool Disposed;
            public int Width => pixels.Width;
            public int Height => pixels.Height;
            /// <summary>
            /// Never true, so code that polled this alone would wait for ever. The pixels can be
            /// had only by calling CopyRgb without being told they are ready.
            /// </summary>
            public bool IsReady => false;
            public void CopyRgb(Span<byte> rgb)
            {
                // Noted when the pixels are taken and not when the read-back starts, so Taken
                // shows the order in which the photo code collects them.
                owner.Taken.Add(number);
                pixels.CopyRgb(rgb);
            }
            public void Dispose()
            {
                Disposed = true;
                pixels.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(TakePhotos.Format.PNG)]
    [InlineData(TakePhotos.Format.JPG)]
    [InlineData(TakePhotos.Format.RAW)]
    public void EveryFormat_WritesTheScreenSizedPhotoUnderAPngName(TakePhotos.Format format)
    {
        using var w = new CaptureTestWorld(540, 960);
        var photos = w.DeviceCamera(format, new Vector3(0, 0, -1), Vector3.Zero);
        w.Test.Tick();
        photos.CaptureScreenshot("Ball Object1");
        w.Test.Tick();
        w.WaitForPhotos();

        var bytes = File.ReadAllBytes(Path.Combine(w.Images, "screen_540x960_BallObject1.png"));
        switch (format)
        {
            case TakePhotos.Format.PNG:
                var image = PngDecoder.Decode(bytes);
                Assert.Equal((540, 960), (image.Width, image.Height));
                // PpmWriter.Pixels brings the decoded image into the same bottom-first RGB layout
                // as screenShot, so the two can be compared byte for byte.
                Assert.Equal(photos.screenShot!.Pixels, PpmWriter.Pixels(image));
                break;
            case TakePhotos.Format.JPG:
                // JPEG loses detail, so the pixels cannot be compared. The two bytes that open
                // every JPEG show that the format was used despite the .png name.
                Assert.Equal([0xFF, 0xD8], bytes[..2]);
                break;
            default:
                // A raw file is the bare pixels with no header: 540 x 960 x 3 = 1,555,200 bytes.
                Assert.Equal(photos.screenShot!.Pixels, bytes);
                break;
        }
    }

    [Fact]
    public void KeyPhotoBeforeAnyBubble_GetsTheManualName()
    {
        using var w = new CaptureTestWorld();
        w.DeviceCamera(TakePhotos.Format.PPM, new Vector3(0, 0, -1), Vector3.Zero);
        w.Test.Tick();
        // No bubble has been entered yet, so there is no bubble name for the key photo to borrow.
        w.Test.Input.Press(Key.K);
        w.Test.Tick();
        w.WaitForPhotos();
        Assert.Equal(["screen_540x960_Manual.png"], w.Photos());
    }

    [Fact]
    public void HoldingVFor60Frames_LeavesWholeFilesTheLastPhotoWinning()
    {
        using var w = new CaptureTestWorld(270, 480);
        var photos = w.DeviceCamera(TakePhotos.Format.PNG, new Vector3(0, 0, -1), Vector3.Zero);
        w.Test.Tick();
        w.Test.Input.KeyDown(Key.V);
        for (int i = 0; i < 60; i++)
        {
            // Every frame sees the room from a little further along, so every photo differs.
            photos.Transform.Position += new Vector3(0.01f, 0, 0);
            w.Test.Tick();
        }
        w.Test.Input.KeyUp(Key.V);
        // Copied at once, after the key is released, so that nothing the later frames do to the
        // buffer can change the expected bytes.
        byte[] last = (byte[])photos.screenShot!.Pixels.Clone();
        w.Test.Tick(3);
        w.WaitForPhotos();

        // Sixty frames give sixty finished writes, all to one name. The folder then holds a single
        // file, which must carry the last frame's pixels and not those of a slower, earlier write.
        Assert.Equal(60, w.Test.Log.Lines.Count(l => l.StartsWith("Wrote screenshot ")));
        Assert.Equal(["screen_270x480_Manual.png"], w.Photos());
        var image = PngDecoder.DecodeFile(Path.Combine(w.Images, "screen_270x480_Manual.png"));
        Assert.Equal(last, PpmWriter.Pixels(image));
        // A leftover .part file would mean that a write was begun but not completed.
        Assert.Empty(Directory.GetFiles(w.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void Flash_ShowsAfterEachPhotoAndHidesTwoSecondsLater()
    {
        using var w = new CaptureTestWorld();
        var flash = w.World.CreateEntity("Flash");
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 0, -1), Vector3.Zero);
        photos.screenFlash = flash;
        flash.SetActive(false);
        w.Test.Tick();
        photos.CaptureScreenshot("A");
        w.Test.Tick();
        Assert.True(flash.ActiveSelf);
        // The flash lasts two seconds, or 120 frames. After 115 it must still show, and 10 more
        // take it past the end.
        w.Test.Tick(115);
        Assert.True(flash.ActiveSelf);
        w.Test.Tick(10);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void ObjectsHiddenForAPhoto_ComeBackButOneAlreadyHiddenStaysHidden()
    {
        using var w = new CaptureTestWorld();
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 0, -1), Vector3.Zero);
        var sphere = w.World.CreateEntity("Sphere Look");
        sphere.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(w.World).Sphere; r.Material = new Material(w.World, "Standard"); });
        var controls = w.World.CreateEntity("Capture UI");
        controls.SetActive(false); // behind the project menu
        photos.hideThisOneToo = sphere;
        photos.hideThisOneAlso = controls;
        w.Test.Tick();
        photos.CaptureScreenshot("A");
        w.Test.Tick();

        var backend = (HeadlessBackend)SceneGraphics.Of(w.World).Backend;
        // The sphere is the only renderer added here, so an empty list for the photo's target
        // proves it was hidden while the photo was drawn. The next check shows it is back
        // afterwards.
        Assert.Empty(backend.LastDrawn(photos.renderTexture));
        Assert.True(sphere.ActiveSelf);
        // Simply switching both objects on after the photo would fail here: the earlier state has
        // to be remembered for each.
        Assert.False(controls.ActiveSelf);
    }

    [Fact]
    public void PhotoKeys_AreIgnoredWhileAnInputFieldHasTheKeyboard()
    {
        using var w = new CaptureTestWorld();
        var widgets = BubbleScan.Platform.Ui.WidgetSystem.AttachTo(w.World);
        w.World.Widgets = widgets;
        var field = w.World.CreateEntity("Name Field").Add<BubbleScan.Platform.Ui.InputField>();
        w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 0, -1), Vector3.Zero);
        w.Test.Tick();
        // With the focus on the field, the same K press that makes a Manual photo in another test
        // must leave the folder empty.
        widgets.SetFocus(field);
        w.Test.Input.Press(Key.K);
        w.Test.Tick();
        w.WaitForPhotos();
        Assert.Empty(w.Photos());
    }

    [Fact]
    public void KillPhotos_RemovesOnlyPngFilesDirectlyInTheImageFolder()
    {
        using var w = new CaptureTestWorld();
        w.World.CreateEntity("Folders").Add<makeFolder>();
        w.Test.Tick();
        Assert.True(Directory.Exists(w.Images));
        Assert.True(Directory.Exists(Path.Combine(w.DataFolder, "PROJECTS")));
        Directory.CreateDirectory(Path.Combine(w.Images, "sub"));
        // Beside the one file to delete, each name breaks a single condition: another extension,
        // .png not at the end, a subfolder, and a place outside the image folder.
        foreach (var name in new[] { "IMAGES/a.png", "IMAGES/b.jpg", "IMAGES/c.png.txt", "IMAGES/sub/d.png", "e.png" })
            File.WriteAllText(Path.Combine(w.DataFolder, name), "x");

        w.World.CreateEntity("Cleaner").Add<KillPhotos>();
        w.Test.Tick();

        Assert.Equal(["b.jpg", "c.png.txt"], w.Photos().Where(n => n != "sub"));
        Assert.True(File.Exists(Path.Combine(w.Images, "sub", "d.png")));
        Assert.True(File.Exists(Path.Combine(w.DataFolder, "e.png")));
    }
}
