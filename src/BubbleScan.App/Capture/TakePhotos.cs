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
/// objects; then the flash overlay shows for 2 seconds. The name and what the phone knew (pose, lens,
/// tracking, guide sphere; PNG and JPEG photos carry it) are fixed at that moment, while the pixels
/// come back from the GPU without the main thread waiting for the render; a frame or so later they
/// go to a worker that encodes and writes the file.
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
    /// <summary>The pixels of the last photo handed to the writer (its buffer, which the writer only reads).</summary>
    public Image? screenShot;
    public bool captureScreenshot;
    public bool captureVideo;
    public string? otherObject;
    /// <summary>The scan controller whose guide sphere the photos' capture data describes; none outside a scan.</summary>
    public ScaleThing? scanController;

    // Frames a photo's pixels may take to arrive before the hand-over waits for them.
    const int FramesBeforeWaiting = 3;

    // Photos taken in this scan scene so far.
    int shots;
    // Photos whose pixels are on their way back from the GPU, oldest first, and this writer's frame count.
    readonly Queue<PendingPhoto> pending = new();
    int frames;
    // This scan's photo files, each with whether its latest photo was taken while tracking.
    readonly Dictionary<string, bool> files = new(StringComparer.Ordinal);

    sealed record PendingPhoto(IPixelReadback Pixels, string Path, CaptureRecord Capture, Format Format, int Frame);

    /// <summary>Photos taken whose pixels have not reached the file writer yet.</summary>
    public int PhotosOnTheirWay => pending.Count;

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
        frames++;
        HandOverArrived(waitForAll: false);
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
            var (capture, pixels) = ReadView(camera);
            int width = (int)rect.Width, height = (int)rect.Height;
            string path = uniqueFilename(width, height, otherObject);
            files[path] = capture.IsTracking;
            pending.Enqueue(new PendingPhoto(pixels, path, capture, format, frames));
            shots++;
        }
        finally
        {
            // Drawn again whatever happened to the photo; the flash stays off until its task shows it.
            camera.Hidden.Clear();
        }
        StartTask(Flash());
        // A backend without a queue has the pixels already.
        HandOverArrived(waitForAll: false);
    }

    /// <summary>Renders the view and starts reading it back; returns what the phone knew as it rendered.</summary>
    (CaptureRecord, IPixelReadback) ReadView(Camera camera)
    {
        camera.TargetTexture = renderTexture;
        try
        {
            var capture = PhotoCaptureData.Of(camera, (int)rect.Width, (int)rect.Height, scanController?.theInstantiatedObject, shots);
            camera.Render();
            RenderTarget.SetActive(World, renderTexture);
            var backend = SceneGraphics.Of(World).Backend;
            return (capture, backend.StartReadPixels(renderTexture, (int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height));
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTarget.SetActive(World, null);
        }
    }

    // Photos are handed over in the order they were taken, each once its pixels have arrived, or after
    // a few frames, or when the writer stops (scene change, quit), waiting for the GPU if need be. The
    // pixels go from the read-back straight into the writer's buffer, which screenShot then shows.
    void HandOverArrived(bool waitForAll)
    {
        while (pending.TryPeek(out var photo))
        {
            if (!waitForAll && !photo.Pixels.IsReady && frames - photo.Frame < FramesBeforeWaiting) return;
            pending.Dequeue();
            try
            {
                var writer = PhotoFileWriter.Of(World);
                int width = photo.Pixels.Width, height = photo.Pixels.Height;
                var pixels = writer.RentPixels(width * height * 3);
                photo.Pixels.CopyRgb(pixels);
                screenShot = new Image(width, height, PixelFormat.Rgb8, pixels);
                writer.Write(photo.Path, pixels, width, height, photo.Format, CaptureFolders.DataPath(World), photo.Capture);
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                World.Log.Exception(e, "Photo read-back");
            }
            finally
            {
                photo.Pixels.Dispose();
            }
        }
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

    // A photo still on its way is finished before the writer stops (a scene change switches it off).
    protected override void OnDeactivate() => HandOverArrived(waitForAll: true);

    protected override void OnRemove()
    {
        HandOverArrived(waitForAll: true);
        renderTexture?.Release();
        renderTexture = null;
        screenShot = null;
    }
}
