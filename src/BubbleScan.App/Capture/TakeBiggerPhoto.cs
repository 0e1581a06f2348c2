/*
 * Copies the AR camera background into a render target, reads it back to an image and writes that
 * as a PNG. TakePhoto starts the Photo task, which spreads this work over several frame ends, so
 * the file does not exist yet when the call returns. Separately, OnStart logs the camera's
 * resolution once.
 */
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Capture;

/// <summary>Saves the AR camera's own image, without virtual objects, at the render target's size; for controls, not the capture flow.</summary>
public sealed class TakeBiggerPhoto : Component
{
    public ArCameraBackground? m_ARCameraBackground;
    /// <summary>
    /// Created by the first photo at the target's size, then reused, so each photo overwrites the
    /// pixels of the one before.
    /// </summary>
    public Image? m_LastCameraTexture;
    public RenderTarget? renderTexture;
    public ArCameraManager? currentCameraManager;

    protected override void OnStart() => StartTask(LogResolution());

    IEnumerator<Wait> LogResolution()
    {
        yield return Wait.Seconds(0.1f);
        if (currentCameraManager is { SupportsCameraConfigurations: true } manager)
            World.Log.Info($"resolution: {manager.CurrentConfiguration.Resolution}");
    }

    public void TakePhoto(string otherObject) => StartTask(Photo(otherObject));

    // Each step waits for a frame's end, where the camera image of that frame is complete.
    IEnumerator<Wait> Photo(string otherObject)
    {
        yield return Wait.EndOfFrame;
        // renderTexture must be set before a photo is asked for; its size decides the image size
        // and the file name.
        var target = renderTexture!;
        m_ARCameraBackground?.CopyTo(target);
        yield return Wait.EndOfFrame;
        // Remembered because ReadPixels needs this photo's target active; the earlier one is put
        // back after the read.
        var previous = RenderTarget.GetActive(World);
        yield return Wait.EndOfFrame;
        RenderTarget.SetActive(World, target);
        yield return Wait.EndOfFrame;
        m_LastCameraTexture ??= new Image(target.Width, target.Height, PixelFormat.Rgb8);
        m_LastCameraTexture.ReadPixels(World, new Rect(0, 0, target.Width, target.Height), 0, 0);
        m_LastCameraTexture.Apply();
        RenderTarget.SetActive(World, previous);
        PrivateFiles.WriteAllBytes(uniqueFilename(target.Width, target.Height, otherObject), PngEncoder.Encode(m_LastCameraTexture));
    }

    public string uniqueFilename(int width, int height, string? otherObject) =>
        CaptureFolders.UniqueFilename(World, width, height, otherObject);
}
