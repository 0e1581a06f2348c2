using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;
using Xunit.Abstractions;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// A headless photo and the window's photo of the same pose: the room with its object behind, the
/// app's lit objects over it (a textured box, a ring of bubbles, a translucent plane), as a photo
/// is rendered.
/// </summary>
[Collection(WindowCollection.Name)]
public class HeadlessPhotoComparisonTests(SharedWindow shared, ITestOutputHelper output)
{
    const int Width = 540, Height = 960;

    public static TheoryData<string, Vector3, float> Poses => new()
    {
        // Where every scan starts: the table and the vase across the room.
        { "start", new Vector3(0, 1.4f, -1.1f), 0.1f },
        // As a bubble sees the vase: close, from above and the side.
        { "bubble", new Vector3(0.45f, 1.25f, -0.1f), 0.12f },
    };

    [WindowTheory]
    [MemberData(nameof(Poses))]
    public void AHeadlessPhoto_MatchesTheWindowsPhotoOfTheSamePose(string name, Vector3 position, float aimAboveBase)
    {
        var window = shared.Window;
        // The app's way of drawing many spheres; another test may have left the shared window on another.
        window.Backend.SphereDrawing = Rendering.SphereDrawing.Impostors;
        using var t = new TestWorld();
        var platform = ArPlatform.Of(t.World);
        var room = platform.Room;
        var pose = DevicePose.LookingAt(position, room.ScanObjectBase + new Vector3(0, aimAboveBase, 0));
        var view = CameraView.FromPose(pose.Position, pose.Rotation, platform.VerticalFieldOfView, 0.05f, 30f, Width, Height);
        var background = ArRig.BackgroundOf(t.World);
        var objects = AppObjects(room.ScanObjectBase);
        var mask = ObjectMask(room);

        var headless = new HeadlessBackend();
        var windowed = window.Backend;
        var headlessPhoto = Photo(headless, b => { background.DrawFrom(b, pose, view); b.ClearDepth(); b.Draw(view, objects); });
        var windowPhoto = Photo(windowed, b => { background.DrawFrom(b, pose, view); b.ClearDepth(); b.Draw(view, objects); });
        var headlessMask = Photo(headless, b => b.Draw(view, mask));
        var windowMask = Photo(windowed, b => b.Draw(view, mask));

        int both = 0, either = 0;
        for (int i = 0; i < Width * Height * 4; i += 4)
        {
            bool h = headlessMask[i] > 127, w = windowMask[i] > 127;
            if (h && w) both++;
            if (h || w) either++;
        }
        double iou = both / (double)either;

        var sums = new double[3];
        var largest = new int[Width * Height];
        for (int p = 0; p < Width * Height; p++)
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(headlessPhoto[p * 4 + c] - windowPhoto[p * 4 + c]);
                sums[c] += d;
                largest[p] = Math.Max(largest[p], d);
            }
        var mad = sums.Select(s => s / (Width * Height)).ToArray();
        Array.Sort(largest);
        int p99 = largest[(int)(largest.Length * 0.99)];
        output.WriteLine($"{name}: object IoU {iou:F4} ({either} pixels), mean absolute difference R {mad[0]:F2} G {mad[1]:F2} B {mad[2]:F2} /255, 99th percentile {p99}/255");

        Assert.True(either > 2000, $"the object covers only {either} pixels");
        Assert.True(iou >= 0.98, $"silhouette IoU {iou:F4}");
        // The agreed bounds are 6/255 and 40/255; with software GL under Xvfb the two agree to about
        // 0.4/255 and 2/255, and these tighter ones catch a lost highlight or mipmap level.
        Assert.All(mad, m => Assert.True(m <= 1.5, $"mean absolute difference {m:F2}/255"));
        Assert.True(p99 <= 6, $"99th percentile {p99}/255");
    }

    // The app's kind of objects: a lit textured box beside the vase, a ring of bubbles (enough to be
    // drawn as traced spheres in the window) and a translucent fill like a tracked plane's.
    static DrawList AppObjects(Vector3 onTable)
    {
        var list = new DrawList();
        var checker = new byte[32 * 32 * 3];
        for (int i = 0; i < 32 * 32; i++)
        {
            bool light = (i % 32 / 4 + i / 32 / 4) % 2 == 0;
            checker[i * 3] = (byte)(light ? 230 : 40);
            checker[i * 3 + 1] = (byte)(light ? 200 : 90);
            checker[i * 3 + 2] = (byte)(light ? 60 : 160);
        }
        var box = new Material(Shader.Standard) { Color = Color.White, MainTexture = new Texture(new Image(32, 32, PixelFormat.Rgb8, checker)) };
        list.Add(BuiltinMeshes.CreateCube(), box,
            Matrix4x4.CreateScale(0.08f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(onTable + new Vector3(0.18f, 0.04f, -0.05f)));
        var bubble = new Material(Shader.Standard) { Color = new Color(0.1f, 0.75f, 0.95f) };
        var sphere = BuiltinMeshes.CreateSphere(8, 4, "LowPolySphere");
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30;
            list.Add(sphere, bubble, Matrix4x4.CreateScale(0.03f) * Matrix4x4.CreateTranslation(onTable + new Vector3(0.28f * MathF.Cos(a), 0.38f, 0.28f * MathF.Sin(a))));
        }
        var fill = new Material(Shader.Unlit) { Color = new Color(0.85f, 0.95f, 1f, 0.22f) };
        list.Add(BuiltinMeshes.CreatePlane(1f), fill, Matrix4x4.CreateScale(0.5f, 1, 0.35f) * Matrix4x4.CreateTranslation(onTable + new Vector3(-0.15f, 0.004f, 0.1f)));
        return list;
    }

    // The room's parts in black and its object in white, unlit, so both renderers give the object's silhouette.
    static DrawList ObjectMask(SimulatedRoom room)
    {
        var list = new DrawList();
        var black = new Material(Shader.Unlit) { Color = Color.Black };
        var white = new Material(Shader.Unlit) { Color = Color.White };
        foreach (var part in room.Parts)
            list.Add(part.Mesh, part.Name == SimulatedRoom.ScanObjectPartName ? white : black, part.Transform);
        return list;
    }

    static byte[] Photo(IGraphicsBackend backend, Action<IGraphicsBackend> draw) => TargetPhoto.Take(backend, Width, Height, draw);
}
