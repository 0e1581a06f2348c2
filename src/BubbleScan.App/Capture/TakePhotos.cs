using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;
using CaptureRecord = BubbleScan.CaptureData.CaptureData;

namespace BubbleScan.App.Capture;

/// <summary>
/// The photo writer on the device camera. A request (a bubble firing, the K key, the V key held)
/// becomes one photo in the next frame: the camera's full view at screen size without the hidden
/// objects, handed to a worker that encodes and writes it; then the flash overlay shows for 2 seconds.
/// PNG and JPEG photos carry what the phone knew at that moment (pose, lens, tracking, guide sphere).
/// </summary>
public sealed class TakePhotos : Component, ISceneArComponent
{
    public enum Format { RAW = 0, JPG = 1, PNG = 2, PPM = 3 }

    public int captureWidth = 1920;
    public int captureHeight = 1080;
    public Entity? hideGameObject;
    public Entity? hideThisOneToo;
    public Entity? hideThisOneAlso;
    public Entity? screenFlash;
    public Format format = Format.PPM;
    public Rect rect;
    public RenderTarget? renderTexture;
    public Image? screenShot;
    public bool captureScreenshot;
    public bool captureVideo;
    public string? otherObject;
    /// <summary>The scan controller whose guide sphere the photos' capture data describes; none outside a scan.</summary>
    public ScaleThing? scanController;

    // Photos taken in this scan scene so far.
    int shots;
    // This scan's photo files, each with whether its latest photo was taken while tracking.
    readonly Dictionary<string, bool> files = new(StringComparer.Ordinal);

    /// <summary>Photo files this scan scene has written (a name photographed again counts once).</summary>
    public int PhotoFiles => files.Count;

    /// <summary>Of those, the files whose photo was taken while tracking was lost.</summary>
    public int PhotoFilesWithoutTracking => files.Values.Count(tracked => !tracked);

    protected override void OnStart()
    {
        captureWidth = World.Screen.Width;
        captureHeight = World.Screen.Height;
        renderTexture = new RenderTarget(captureWidth, captureHeight, 24) { Name = "Photo" };
        screenShot = new Image(captureWidth, captureHeight, PixelFormat.Rgb8);
    }

    /// <summary>Starts the count of a new scan scene's photos, whose guide sphere is the controller's.</summary>
    public void StartScan(ScaleThing? controller)
    {
        scanController = controller;
        shots = 0;
        files.Clear();
    }

    /// <summary>Asks for a photo named after the bubble in the next frame; requests before it merge into one.</summary>
    public void CaptureScreenshot(string thisOtherObject)
    {
        otherObject = thisOtherObject;
        captureScreenshot = true;
    }

    protected override void OnFrame()
    {
        // Keys typed into a focused field are not photo keys.
        bool keys = !World.KeyboardCaptured();
        captureScreenshot |= keys && World.Input.GetKeyDown(Key.K);
        captureVideo = keys && World.Input.GetKey(Key.V);
        if (!captureScreenshot && !captureVideo) return;
        captureScreenshot = false;

        // The objects are left out of this one render rather than deactivated: the shell has thousands
        // of entities, and deactivating them twice per photo costs more than the render itself. An
        // object the screen had hidden already (the capture controls behind the project menu) is not
        // drawn either way and stays as it was.
        SetShown(screenFlash, false);
        var camera = Get<Camera>() ?? throw new InvalidOperationException("TakePhotos needs a camera on its object");
        LeaveOut(camera, hideGameObject, hideThisOneToo, hideThisOneAlso);
        try
        {
            rect = new Rect(0, 0, captureWidth, captureHeight);
            var capture = ReadView(camera);
            HandOver(capture);
            shots++;
        }
        finally
        {
            // Drawn again whatever happened to the photo; the flash stays off until its task shows it.
            camera.Hidden.Clear();
        }
        StartTask(Flash());
    }

    /// <summary>Renders the view into <see cref="screenShot"/>; returns what the phone knew as it rendered.</summary>
    CaptureRecord ReadView(Camera camera)
    {
        camera.TargetTexture = renderTexture;
        try
        {
            var capture = PhotoCaptureData.Of(camera, (int)rect.Width, (int)rect.Height, scanController?.theInstantiatedObject, shots);
            camera.Render();
            RenderTarget.SetActive(World, renderTexture);
            screenShot!.ReadPixels(World, rect, 0, 0);
            return capture;
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTarget.SetActive(World, null);
        }
    }

    // The worker gets its own copy of the pixels: the next frame's photo reuses screenShot at once.
    void HandOver(CaptureRecord capture)
    {
        int width = (int)rect.Width, height = (int)rect.Height;
        var writer = PhotoFileWriter.Of(World);
        var pixels = writer.RentPixels(screenShot!.Pixels.Length);
        screenShot.Pixels.CopyTo(pixels, 0);
        string path = uniqueFilename(width, height, otherObject);
        files[path] = capture.IsTracking;
        writer.Write(path, pixels, screenShot.Width, screenShot.Height, format, CaptureFolders.DataPath(World), capture);
    }

    public string uniqueFilename(int width, int height, string? otherObject) =>
        CaptureFolders.UniqueFilename(World, width, height, otherObject);

    IEnumerator<Wait> Flash()
    {
        SetShown(screenFlash, true);
        yield return Wait.Seconds(2);
        SetShown(screenFlash, false);
    }

    static void SetShown(Entity? entity, bool shown) => entity?.SetActive(shown);

    static void LeaveOut(Camera camera, params ReadOnlySpan<Entity?> entities)
    {
        camera.Hidden.Clear();
        foreach (var entity in entities)
            if (entity != null) camera.Hidden.Add(entity);
    }

    protected override void OnRemove()
    {
        renderTexture?.Release();
        renderTexture = null;
        screenShot = null;
    }
}
