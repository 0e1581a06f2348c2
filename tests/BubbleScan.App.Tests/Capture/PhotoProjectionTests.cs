using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Tests.Capture;

/// <summary>
/// Small markers in the room are found in a photo where their world points project with the
/// photo's own capture data: an axis flip, a shifted pixel centre or a frame of lag would move them.
/// </summary>
public class PhotoProjectionTests
{
    // Toward the image's corners and centre, as fractions of its width and height from the top left.
    static readonly Vector2[] Spots = [new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f), new(0.5f, 0.5f)];
    const float MarkerDepth = 0.6f, MarkerSize = 0.012f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.45f)] // the autopilot's speed, metres per second, across the view
    public void Markers_LandWhereTheCaptureDataProjectsThem(float speed)
    {
        using var f = new ScanFixture();
        f.Load(AppScenes.Scan);
        var start = f.Ar.Device.StartPose;
        var markers = PlaceMarkers(f.Ar, start);
        // Passing through the starting spot at the photo's moment, going right to left.
        var right = Vector3.Transform(Vector3.UnitX, start.Rotation);
        float photoAt = 1.5f, now = 0;
        f.Ar.Device.Follow(t => new DevicePose(start.Position + right * speed * (photoAt - (now = t)), start.Rotation));
        f.App.TickUntil(() => f.Ar.Tracking.State == ArSessionState.Tracking, 300);
        f.App.TickUntil(() => now >= photoAt - 0.05f, 300);
        f.App.Test.Input.Press(Key.K);
        f.App.Tick();
        PhotoFileWriter.Of(f.World).WaitIdle(TimeSpan.FromSeconds(30));

        var file = File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Images)));
        var data = BubbleScan.CaptureData.CaptureDataInImages.Find(file)!;
        var photo = PngDecoder.Decode(file);
        // A frame later the phone is a frame's travel on (7.5 mm, about 10 pixels at the markers' depth).
        f.App.Tick();
        Assert.Equal(speed * f.World.Clock.DeltaTime, Vector3.Distance(f.Camera.Transform.Position, data.Position), 4);
        foreach (var marker in markers)
        {
            Assert.True(data.Project(marker, out var expected, out _));
            var found = MarkerCentre(photo, expected, 40);
            Assert.True(Vector2.Distance(found, expected) <= 0.2f,
                $"marker at {marker} found at {found}, projected at {expected} ({Vector2.Distance(found, expected):F2} px)");
        }
    }

    /// <summary>Flat magenta triangles facing the pose, lit by nothing, at a fixed depth along the rays through the spots.</summary>
    static Vector3[] PlaceMarkers(ArPlatform ar, DevicePose pose)
    {
        var white = new Image(1, 1, PixelFormat.Rgb8, [255, 255, 255]);
        ar.Room.Textures.Register("test marker", () => white);
        float tan = MathF.Tan(ar.VerticalFieldOfView * MathF.PI / 360f), aspect = ar.Aspect;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var points = new List<Vector3>();
        foreach (var spot in Spots)
        {
            var camera = new Vector3((spot.X * 2 - 1) * tan * aspect, (1 - spot.Y * 2) * tan, 1) * MarkerDepth;
            var centre = pose.Position + right * camera.X + up * camera.Y + forward * camera.Z;
            // A triangle, turned a little, parallel to the image: its centroid lands on the centroid of its
            // picture, and its slanted edges cross the pixel rows at every fraction of a pixel, so the
            // centre of its pixels is found to a small part of a pixel (a symmetric shape snaps to half pixels).
            var corners = new Vector3[3];
            for (int k = 0; k < 3; k++)
            {
                float angle = 0.17f + k * 2 * MathF.PI / 3;
                corners[k] = centre + (right * MathF.Cos(angle) + up * MathF.Sin(angle)) * MarkerSize;
            }
            var mesh = new Mesh
            {
                Name = "Test marker",
                Positions = corners,
                Normals = [-forward, -forward, -forward],
                TexCoords = [Vector2.Zero, Vector2.UnitX, Vector2.One],
                // Both windings: the marker shows whichever way a renderer culls.
                Triangles = [0, 1, 2, 0, 2, 1],
            };
            ar.Room.AddPart(new RoomPart("Test marker", mesh, "test marker", new Color(1, 0, 1)) { Light = LightResponse.Lamp });
            points.Add(centre);
        }
        return points.ToArray();
    }

    /// <summary>The centre of the magenta pixels within a window round a point, in pixels from the image's top left.</summary>
    static Vector2 MarkerCentre(Image photo, Vector2 near, int window)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int top = (int)near.Y - window; top <= (int)near.Y + window; top++)
        {
            if (top < 0 || top >= photo.Height) continue;
            var row = photo.Row(photo.Height - 1 - top);
            for (int x = Math.Max(0, (int)near.X - window); x <= Math.Min(photo.Width - 1, (int)near.X + window); x++)
            {
                byte red = row[x * 3], green = row[x * 3 + 1], blue = row[x * 3 + 2];
                if (red < 200 || blue < 200 || green > 60) continue;
                sx += x + 0.5; sy += top + 0.5; n++;
            }
        }
        Assert.True(n > 40, $"no marker near {near} ({n} pixels)");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }
}
