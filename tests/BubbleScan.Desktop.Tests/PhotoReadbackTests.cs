using System.Numerics;
using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.Desktop.Rendering;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.TestSupport;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The window's photos read back through a pixel-pack buffer, handed to the writer on a later frame,
/// give the same files as photos read at once, waiting for the render: same names, same bytes
/// (pixels and capture data), whatever happens while a photo is on its way.
/// </summary>
[Collection(WindowCollection.Name)]
public class PhotoReadbackTests(SharedWindow shared)
{
    public static TheoryData<string> Cases => new() { "one photo", "photos in consecutive frames", "switched off while on its way", "world ended while on its way" };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void ThePixelPackReadBack_WritesTheFilesOfTheReadAtOnce(string when)
    {
        shared.Window.Backend.SphereDrawing = SphereDrawing.Impostors;
        var later = Run(new PhotoWorld(shared.Window.Backend, shared.Window.Backend), when, checkOnItsWay: true);
        var atOnce = Run(new PhotoWorld(new ReadAtOnce(shared.Window.Backend), shared.Window.Backend), when, checkOnItsWay: false);

        Assert.Equal(atOnce.Keys.Order(), later.Keys.Order());
        Assert.Equal(when == "photos in consecutive frames" ? 2 : 1, later.Count);
        foreach (var (name, bytes) in atOnce)
            Assert.True(bytes.AsSpan().SequenceEqual(later[name]), $"{name} differs ({when})");
        // The consecutive photos show the cube in two places: each file holds its own frame's pixels.
        if (later.Count == 2)
            Assert.False(PngDecoder.Decode(later.Values.First()).Pixels.AsSpan().SequenceEqual(PngDecoder.Decode(later.Values.Last()).Pixels));
    }

    static Dictionary<string, byte[]> Run(PhotoWorld w, string when, bool checkOnItsWay)
    {
        using (w)
        {
            w.Photos.CaptureScreenshot("Guide Sphere Object7");
            w.World.Step();
            // Fixed at the shot: the pose, the name and what the view showed.
            w.Camera.Transform.Position += new Vector3(0, 0, 0.3f);
            w.Photos.otherObject = "Guide Sphere Object8";
            if (checkOnItsWay) Assert.Equal(1, w.Photos.PhotosOnTheirWay);
            switch (when)
            {
                case "one photo":
                    w.World.Step();
                    break;
                case "photos in consecutive frames":
                    w.Cube.Transform.Position += new Vector3(0.25f, 0, 0);
                    w.Photos.CaptureScreenshot("Guide Sphere Object9");
                    w.World.Step();
                    w.World.Step();
                    break;
                case "switched off while on its way":
                    w.Photos.Enabled = false;
                    break;
                case "world ended while on its way":
                    w.World.End();
                    break;
            }
            Assert.Equal(0, w.Photos.PhotosOnTheirWay);
            return w.Files();
        }
    }

    /// <summary>The room as the phone's camera sees it, a lit cube on the table and the photo writer on the device camera.</summary>
    sealed class PhotoWorld : IDisposable
    {
        readonly TestWorld test = new();
        readonly AppServices services;

        public PhotoWorld(IGraphicsBackend backend, RaylibBackend window)
        {
            World.Screen.Width = 270;
            World.Screen.Height = 480;
            var settings = AppSettings.From(Settings.FromValues([new(AppSettings.DataFolderKey, Path.Combine(test.DataFolder, "data"))]));
            services = AppServices.Create(settings, World, keyDirectory: Path.Combine(test.DataFolder, "keys")).Register(World);
            World.SetSingle(backend);
            // The window's frame: the screen drawn and shown, and read-backs queued once it is.
            World.Renderer = new DesktopWorldRenderer(window);
            ArRig.BackgroundOf(World);
            var platform = ArPlatform.Of(World);
            var pose = platform.Device.Pose;
            var entity = test.Create("Device Camera");
            entity.Tag = Camera.MainCameraTag;
            entity.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            Camera = entity.Add<Camera>(c => c.NearClipPlane = ArRig.CameraNearClip);
            entity.Add<ArCameraBackground>();
            Photos = entity.Add<TakePhotos>(p => p.format = TakePhotos.Format.PNG);
            Cube = test.Create("Cube");
            Cube.Transform.Position = platform.Room.ScanObjectBase + new Vector3(-0.15f, 0.1f, 0);
            Cube.Transform.LocalScale = new Vector3(0.1f);
            Cube.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(World).Cube; r.Material = new Material(Shader.Standard) { Color = new Color(0.9f, 0.3f, 0.2f) }; });
            World.Step();
        }

        public World World => test.World;
        public Camera Camera { get; }
        public TakePhotos Photos { get; }
        public Entity Cube { get; }

        public Dictionary<string, byte[]> Files()
        {
            Assert.True(PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30)), "photo writes did not finish");
            var images = CaptureFolders.ImagesPath(World);
            return Directory.GetFiles(images).ToDictionary(file => Path.GetFileName(file), File.ReadAllBytes);
        }

        public void Dispose()
        {
            World.End();
            PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30));
            services.Dispose();
            test.Dispose();
        }
    }
}
