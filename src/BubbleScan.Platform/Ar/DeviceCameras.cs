using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>One of the phone's cameras.</summary>
public readonly record struct DeviceCamera(string Name, bool IsFrontFacing);

/// <summary>The phone's cameras: the rear one the AR session uses, and the front one facing the user.</summary>
public static class DeviceCameras
{
    public const string RearName = "Rear Camera";
    public const string FrontName = "Front Camera";

    public static IReadOnlyList<DeviceCamera> List(World world) =>
        [new DeviceCamera(RearName, IsFrontFacing: false), new DeviceCamera(FrontName, IsFrontFacing: true)];
}

/// <summary>
/// A camera's image stream. The rear camera shows the room from the phone's pose; the front one
/// the room behind the phone. Frames are made when read, so an idle stream costs nothing.
/// </summary>
public sealed class CameraStream : IDisposable
{
    readonly World world;
    RenderTarget? target;
    byte[]? rgba;

    public CameraStream(World world, string deviceName, int requestedWidth, int requestedHeight)
    {
        this.world = world;
        DeviceName = deviceName;
        Width = Math.Max(1, requestedWidth);
        Height = Math.Max(1, requestedHeight);
        IsFrontFacing = deviceName == DeviceCameras.FrontName;
    }

    public string DeviceName { get; }
    public bool IsFrontFacing { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsPlaying { get; private set; }

    /// <summary>The front lens is wider, as on most phones.</summary>
    public float FieldOfView => IsFrontFacing ? 70f : ArPlatform.Of(world).VerticalFieldOfView;

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    /// <summary>The current frame into an image of the stream's size (RGB8 or RGBA8, bottom row first).</summary>
    public Image GetPixels(Image? into = null)
    {
        if (!IsPlaying) throw new InvalidOperationException("the camera stream is not playing");
        into ??= new Image(Width, Height, PixelFormat.Rgb8);
        if (into.Width != Width || into.Height != Height) into.Reinitialize(Width, Height, into.Format);
        target ??= new RenderTarget(Width, Height) { Name = DeviceName };
        rgba ??= new byte[Width * Height * 4];

        var platform = ArPlatform.Of(world);
        var pose = platform.Device.Pose;
        if (IsFrontFacing) pose = pose with { Rotation = pose.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI) };
        var backend = Graphics.SceneGraphics.Of(world).Backend;
        var lens = CameraView.FromPose(pose.Position, pose.Rotation, FieldOfView, 0.05f, 30f, Width, Height);
        backend.Begin(target, Color.Black);
        try { ArRig.BackgroundOf(world).DrawFrom(backend, pose, lens); }
        finally { backend.End(); }
        backend.ReadPixels(target, 0, 0, Width, Height, rgba);
        CopyPixels(rgba, into);
        into.Apply();
        return into;
    }

    static void CopyPixels(ReadOnlySpan<byte> rgba, Image into)
    {
        var pixels = into.Pixels.AsSpan();
        if (into.Format == PixelFormat.Rgba8)
        {
            rgba[..pixels.Length].CopyTo(pixels);
            return;
        }
        for (int i = 0, o = 0; o < pixels.Length; i += 4, o += 3)
        {
            pixels[o] = rgba[i];
            pixels[o + 1] = rgba[i + 1];
            pixels[o + 2] = rgba[i + 2];
        }
    }

    public void Dispose()
    {
        IsPlaying = false;
        target?.Release();
        target = null;
    }
}
