/*
 * Checks the simulated room as data: the object on the table, its replacement, the hull geometry
 * and the measure of how much detail a view holds. Most tests build a SimulatedRoom or call
 * Polygon directly and need no world. Only the replacement test goes through ArFixture, because
 * ReplaceScanObject belongs to the platform.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Ar.Tracking;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Ar;

public class RoomTests
{
    [Fact]
    public void BuiltInObject_StandsOnTheTable_AtAScannableSize()
    {
        var room = new SimulatedRoom(ScanObject.BuiltIn());
        Assert.Equal(0.75f, room.ScanObjectBase.Y, 3);
        Assert.InRange(room.ScanObject.Height, 0.25f, 0.4f);
        // X and Z are compared as one tuple, so a failure shows both sizes.
        Assert.Equal((5f, 5f), (room.Size.X, room.Size.Z));
        // Rich detail: hundreds of feature points on the object alone.
        int onObject = room.Features.Count(f => Vector3.Distance(f.Position, room.ScanObjectBase) < 0.4f && f.Position.Y > 0.76f);
        Assert.True(onObject > 200, $"{onObject} features on the object");
    }

    [Fact]
    public void ReplacedObject_IsScaledOntoTheTable_AndReplacesTheVaseEverywhere()
    {
        using var ar = new ArFixture();
        var room = ar.Platform.Room;
        // The old mesh is kept from before the swap, since the part is looked up again by name
        // afterwards.
        var vase = room.Parts.Single(p => p.Name == SimulatedRoom.ScanObjectPartName).Mesh;
        int featuresBefore = room.Features.Count;
        var cube = BuiltinMeshes.CreateCube(); // 1 m, centred on the origin
        var texture = new Image(4, 4, PixelFormat.Rgb8);

        ar.Platform.ReplaceScanObject(cube, texture);

        var part = room.Parts.Single(p => p.Name == SimulatedRoom.ScanObjectPartName);
        Assert.NotSame(vase, part.Mesh);
        var (min, max) = part.Mesh.Bounds();
        // The 1 m cube must shrink to the built-in height. Its lowest point must be at 0 because
        // mesh heights count from the object's base, which ScanObjectBase then places on the table
        // top.
        Assert.Equal(ScanObject.BuiltInHeight, max.Y - min.Y, 3);
        Assert.Equal(0f, min.Y, 4);
        // The room must hold the very image passed in, found under the part's own texture key.
        Assert.Same(texture, room.Textures.Get(part.TextureKey));
        Assert.NotEqual(featuresBefore, room.Features.Count);
        // The new object hides what is behind it: the far side of the table is blocked from the front.
        Assert.True(room.Blocked(new Vector3(0, 0.9f, -0.5f), new Vector3(0, 0.9f, 1.2f)));
    }

    [Theory]
    [InlineData(0.0f, 0.0f, true)]
    [InlineData(0.99f, 0.5f, true)]
    [InlineData(1.01f, 0.5f, false)]
    [InlineData(0.5f, 1.2f, false)]
    public void ConvexHull_OfScatteredPoints_ContainsExactlyTheirSpan(float x, float y, bool inside)
    {
        // Four corners of a 2 by 2 square, two points inside it and one, (1, 0), on an edge. The
        // hull must drop the last three, leaving 4 corners and an area of 4.
        var points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1), new Vector2(0, 0), new Vector2(0.3f, -0.2f), new Vector2(1, 0) };
        var hull = Polygon.ConvexHull(points);
        Assert.Equal(4, hull.Count);
        Assert.Equal(4f, Polygon.Area(hull), 4);
        Assert.Equal(inside, Polygon.Contains(hull, new Vector2(x, y)));
    }

    /// <summary>
    /// Each row gives a name, the phone's position, the point it looks at and whether the view
    /// should be trackable. Bare surfaces fail both at 30 cm and at over a metre, as with the
    /// ceiling, while floor and books pass at 40 cm, so closeness alone does not decide.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Views => new()
    {
        { "bare west wall, 30 cm", new(-2.2f, 1.5f, -0.5f), new(-2.5f, 1.5f, -0.5f), false },
        { "painted north wall, 30 cm", new(0f, 1f, 2.2f), new(0f, 1f, 2.5f), false },
        { "plain ceiling", new(0, 1.5f, 0), new(0.1f, 2.6f, 0.1f), false },
        { "oak floor, 40 cm", new(1.5f, 0.4f, -1.5f), new(1.5f, 0f, -1.4f), true },
        { "books, 40 cm", new(-1.5f, 1.2f, 1.75f), new(-1.5f, 1.2f, 2.5f), true },
        { "the table and its vase", new(0, 1.4f, -1.1f), new(0, 0.85f, 0.4f), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ViewDetail_DependsOnWhatFillsThePicture_NotOnDistance(string view, Vector3 from, Vector3 to, bool trackable)
    {
        var room = new SimulatedRoom(ScanObject.BuiltIn());
        float detail = ViewDetail.Measure(new PhoneView(DevicePose.LookingAt(from, to), 60f, 540f / 960f), room);
        // The comparison with MinDetail is evaluated before the equality, so a detail of exactly
        // MinDetail counts as trackable.
        Assert.True(trackable == detail >= TrackingModel.MinDetail, $"{view}: {detail}");
    }
}
