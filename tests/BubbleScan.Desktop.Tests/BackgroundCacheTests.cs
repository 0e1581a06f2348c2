using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The window copies a camera background it has drawn before instead of drawing it again: the copy
/// must give the very pixels of a drawing, with the app's objects still landing in the photo, and any
/// change to the room's look or the pose must draw it anew.
/// </summary>
[Collection(WindowCollection.Name)]
public class BackgroundCacheTests(SharedWindow shared)
{
    const int Width = 270, Height = 480;

    [WindowFact]
    public void ARepeatedBackground_IsCopiedPixelForPixel_AndRedrawnWhenTheLightsOrThePoseChange()
    {
        var backend = shared.Window.Backend;
        using var t = new TestWorld();
        var platform = ArPlatform.Of(t.World);
        var room = platform.Room;
        var background = ArRig.BackgroundOf(t.World);
        var aim = room.ScanObjectBase + new Vector3(0, 0.1f, 0);
        var pose = DevicePose.LookingAt(new Vector3(0.3f, 1.3f, -0.8f), aim);
        var lens = CameraView.FromPose(pose.Position, pose.Rotation, platform.VerticalFieldOfView, 0.05f, 30f, Width, Height);
        // A lit box in front of the vase: drawn after the background, into the same photo.
        var objects = new DrawList();
        objects.Add(BuiltinMeshes.CreateCube(), new Material(Shader.Standard) { Color = new Color(0.9f, 0.2f, 0.3f) },
            Matrix4x4.CreateScale(0.06f) * Matrix4x4.CreateTranslation(aim + new Vector3(0.05f, 0.05f, -0.2f)));
        byte[] Photo(DevicePose from) => Take(backend, b => { background.DrawFrom(b, from, lens); b.ClearDepth(); b.Draw(lens, objects); });

        // Drawn, then drawn into the kept image and copied, then copied alone.
        int copiesBefore = backend.BackgroundCopies;
        var drawn = Photo(pose);
        Assert.Equal(copiesBefore, backend.BackgroundCopies);
        var keptAndCopied = Photo(pose);
        var copied = Photo(pose);
        Assert.Equal(copiesBefore + 2, backend.BackgroundCopies);
        Assert.Equal(drawn, keptAndCopied);
        Assert.Equal(drawn, copied);
        Assert.True(Differing(drawn, Take(backend, b => { background.DrawFrom(b, pose, lens); b.ClearDepth(); })) > 500, "the box is missing from the photo");

        room.Lights.Dimmer = 0.3f;
        var dimmed = Photo(pose);
        Assert.True(Differing(drawn, dimmed) > Width * Height / 2, "the dimmed room still shows the bright one");
        Assert.Equal(dimmed, Photo(pose));

        var elsewhere = DevicePose.LookingAt(new Vector3(-0.4f, 1.3f, -0.8f), aim);
        var moved = Photo(elsewhere);
        Assert.True(Differing(dimmed, moved) > Width * Height / 4, "the moved view still shows the old one");
        Assert.Equal(moved, Photo(elsewhere));
        Assert.Equal(moved, Photo(elsewhere));
    }

    // Materials are shared and changed in place from frame to frame: the copy must follow them.
    [WindowFact]
    public void ABackgroundWhoseMaterialOrPlacementChangedInPlace_IsDrawnAnew()
    {
        var backend = shared.Window.Backend;
        var lens = CameraView.FromPose(Vector3.Zero, Quaternion.Identity, 60, 0.05f, 30f, Width, Height);
        var look = new Material(Shader.Unlit) { Color = new Color(0.2f, 0.6f, 0.9f) };
        var list = new DrawList();
        list.Add(BuiltinMeshes.CreateQuad(), look, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 1));
        byte[] Photo() => Take(backend, b => { b.DrawBackground(lens, list); b.ClearDepth(); });
        var first = Photo();
        Assert.Equal(first, Photo());
        Assert.Equal(first, Photo());

        look.Color = new Color(0.9f, 0.3f, 0.1f);
        var recoloured = Photo();
        Assert.True(Differing(first, recoloured) > 1000, "the quad kept its old colour");
        Assert.Equal(recoloured, Photo());

        list.Clear();
        list.Add(BuiltinMeshes.CreateQuad(), look, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.3f, 0, 1));
        var moved = Photo();
        Assert.True(Differing(recoloured, moved) > 1000, "the quad stayed where it was");
        Assert.Equal(moved, Photo());
    }

    // Rehearsing draws another list into the kept image, where it cannot be seen: the copies after it
    // must still be the room the phone sees, not a corner of the rehearsed list.
    [WindowFact]
    public void ARehearsalBetweenFrames_LeavesTheKeptPictureToBeDrawnAfresh()
    {
        var backend = shared.Window.Backend;
        using var t = new TestWorld();
        var platform = ArPlatform.Of(t.World);
        var background = ArRig.BackgroundOf(t.World);
        var pose = DevicePose.LookingAt(new Vector3(0.3f, 1.3f, -0.8f), platform.Room.ScanObjectBase);
        var lens = CameraView.FromPose(pose.Position, pose.Rotation, platform.VerticalFieldOfView, 0.05f, 30f, Width, Height);
        byte[] Photo() => Take(backend, b => background.DrawFrom(b, pose, lens));
        var drawn = Photo();
        Assert.Equal(drawn, Photo());

        backend.ResizeScreen(Width, Height);
        var flat = CameraView.FromPose(Vector3.Zero, Quaternion.Identity, 60, 0.05f, 30f, Width, Height);
        var red = new DrawList();
        red.Add(BuiltinMeshes.CreateQuad(), new Material(Shader.Unlit) { Color = new Color(1, 0, 0) }, Matrix4x4.CreateScale(5) * Matrix4x4.CreateTranslation(0, 0, 0.1f));
        int calls = 0;
        while (!backend.RehearseBackground(flat, red))
            Assert.True(++calls < 5, "the rehearsal never ended");

        Assert.Equal(drawn, Photo());
        Assert.Equal(drawn, Photo());
        Assert.Equal(drawn, Photo());
    }

    static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    static byte[] Take(IGraphicsBackend backend, Action<IGraphicsBackend> draw) => TargetPhoto.Take(backend, Width, Height, draw);
}
