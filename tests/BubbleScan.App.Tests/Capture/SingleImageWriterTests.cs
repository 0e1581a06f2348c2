/*
 * Saves one picture in three ways, through the controller's camera snapshot, the bigger-photo
 * component and the webcam component, and decodes the PNG on disk to check it. Each test builds
 * its own ScanFixture and loads the scan scene before it asks for a photo. The two components are
 * given further ticks before their file is read, while the snapshot is read straight after the
 * call.
 */
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Tests.Capture;

public class SingleImageWriterTests
{
    static Image Png(string path) => PngDecoder.DecodeFile(path);

    [Fact]
    public void CameraSnapshot_GoesToTheDataFolderUnderItsName()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        f.App.Tick();
        f.Controller.MakePhoto("Vase");

        var image = Png(Path.Combine(f.App.Storage.Data, "Vase_camera_texture.png"));
        Assert.Equal((1920, 1440), (image.Width, image.Height));
        // The content is compared as well as the size, so a file of the right dimensions with
        // another picture fails.
        Assert.Equal(f.Controller.m_LastCameraTexture!.Pixels, PpmWriter.Pixels(image));
    }

    [Fact]
    public void BiggerPhoto_LogsTheCameraResolutionAndSavesTheCameraImageAtTheTargetSize()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        var camera = f.Camera.Entity;
        var writer = f.World.CreateEntity("Bigger Photo").Add<TakeBiggerPhoto>(t =>
        {
            t.m_ARCameraBackground = camera.Get<ArCameraBackground>();
            t.currentCameraManager = camera.Get<ArCameraManager>();
            // The target differs from the 1920 x 1440 camera image, so the size in the file's name
            // and header can be traced to it.
            t.renderTexture = new RenderTarget(800, 600);
        });
        f.App.Tick(10);
        Assert.Contains("resolution: (1920, 1440)", f.App.Log.Lines);

        writer.TakePhoto("Guide Sphere Object3");
        f.App.Tick(5);
        var image = Png(Path.Combine(f.Images, "screen_800x600_GuideSphereObject3.png"));
        Assert.Equal((800, 600), (image.Width, image.Height));
    }

    [Fact]
    public void Webcam_OpensTheRearStreamAtScreenSizeAndSavesAFrame()
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        var cam = f.World.CreateEntity("Webcam").Add<NewWebcam>();
        f.App.Tick();
        Assert.Equal(DeviceCameras.RearName, cam.webCamTexture!.DeviceName);
        Assert.True(cam.webCamTexture.IsPlaying);

        cam.Photo("Ball Object2");
        f.App.Tick(2);
        // The spaces of the given name are dropped: "Ball Object2" becomes "BallObject2" after the
        // screen size.
        var image = Png(Path.Combine(f.Images, $"screen_{f.World.Screen.Width}x{f.World.Screen.Height}_BallObject2.png"));
        Assert.Equal((f.World.Screen.Width, f.World.Screen.Height), (image.Width, image.Height));
    }
}
