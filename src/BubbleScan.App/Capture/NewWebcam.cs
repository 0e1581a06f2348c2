/*
 * Opens a rear camera stream at start and, on each Photo call, saves one frame as a PNG in the
 * image folder. The stream opened in OnStart is shared by the later saves and disposed on removal.
 */
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Capture;

/// <summary>Opens the phone's rear camera stream at screen size and saves single frames of it; for controls, not the capture flow.</summary>
public sealed class NewWebcam : Component
{
    public CameraStream? webCamTexture;

    protected override void OnStart()
    {
        var cameras = DeviceCameras.List(World);
        if (cameras.Count == 0)
        {
            World.Log.Info("No Camera Detected");
            return;
        }
        foreach (var camera in cameras)
            if (!camera.IsFrontFacing)
            {
                // Each further rear camera replaces the one before, so the last one listed is
                // used.
                webCamTexture?.Dispose();
                webCamTexture = new CameraStream(World, camera.Name, World.Screen.Width, World.Screen.Height);
            }
        if (webCamTexture == null)
        {
            World.Log.Info("No Back Cam found");
            return;
        }
        webCamTexture.Play();
    }

    /// <summary>
    /// Needs the stream from OnStart, which stays null when no rear camera is found.
    /// </summary>
    public void Photo(string otherObject) => StartTask(Save(otherObject));

    IEnumerator<Wait> Save(string otherObject)
    {
        yield return Wait.EndOfFrame;
        var stream = webCamTexture!;
        var frame = stream.GetPixels(new Image(stream.Width, stream.Height, PixelFormat.Rgb8));
        // The name is built before the write, which also creates the image folder if missing.
        // Equal size and object name give the same path.
        PrivateFiles.WriteAllBytes(uniqueFilename(stream.Width, stream.Height, otherObject), PngEncoder.Encode(frame));
    }

    public string uniqueFilename(int width, int height, string? otherObject) =>
        CaptureFolders.UniqueFilename(World, width, height, otherObject);

    protected override void OnRemove() => webCamTexture?.Dispose();
}
