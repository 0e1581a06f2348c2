using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.App.Tests.Service;
using BubbleScan.TestSupport;

namespace BubbleScan.App.Tests.Capture;

/// <summary>A headless world with a data folder, and the capture's templates at hand.</summary>
public sealed class CaptureTestWorld : IDisposable
{
    public readonly AppTestWorld App = new();

    public CaptureTestWorld(int screenWidth = 540, int screenHeight = 960)
    {
        World.Screen.Width = screenWidth;
        World.Screen.Height = screenHeight;
    }

    public TestWorld Test => App.Test;
    public World World => App.World;
    public string DataFolder => App.Storage.Data;
    public string Images => Path.Combine(DataFolder, "IMAGES");

    public Entity BubbleTemplate() => CaptureTemplates.Bubble(World, new Material(World, "Standard"));

    /// <summary>A live guide sphere at a place and scale, its shell generator set up as the scan sets it.</summary>
    public SphereCover GuideSphere(float scale, float quality, Vector3? at = null, bool pivots = true)
    {
        var template = CaptureTemplates.GuideSphere(World, BubbleTemplate());
        var sphere = World.Clone(template, at ?? Vector3.Zero, Quaternion.Identity);
        sphere.Transform.LocalScale = new Vector3(scale);
        var cover = sphere.Get<SphereCover>()!;
        cover.qualityModifier = quality;
        cover.pointTowardsCenter = pivots;
        cover.randomizeHorizontalRotation = false;
        return cover;
    }

    /// <summary>A device camera with the photo writer and the trigger volume, started.</summary>
    public TakePhotos DeviceCamera(TakePhotos.Format format, Vector3 at, Vector3 lookAt)
    {
        var entity = World.CreateEntity("Device Camera");
        entity.Tag = Camera.MainCameraTag;
        entity.Transform.Position = at;
        entity.Transform.LookAt(lookAt);
        var camera = entity.Add<Camera>(c => c.NearClipPlane = BubbleScan.Platform.Ar.ArRig.CameraNearClip);
        var photos = entity.Add<TakePhotos>(p => p.format = format);
        CaptureTemplates.TriggerVolume(World, camera);
        return photos;
    }

    public string[] Photos() => Directory.Exists(Images) ? Directory.GetFiles(Images).Select(p => Path.GetFileName(p)).Order().ToArray() : [];

    /// <summary>Waits for the photo workers, so files can be read.</summary>
    public void WaitForPhotos() => Assert.True(PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30)), "photo writes did not finish");

    public void Dispose()
    {
        PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30));
        App.Dispose();
    }
}
