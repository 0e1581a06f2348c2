/*
 * Checks that settings naming an OBJ and a PNG file can replace the object scanned in the
 * simulated room. Each test writes its files into the data folder of a fresh TestWorld, calls
 * Apply and then inspects the room. Apply's result must agree with whether the object really
 * changed, also when files are absent or unreadable.
 */
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Media;

public sealed class RoomObjectSettingTests
{
    /// <summary>
    /// Face indices count from 1. Four triangles and one square make six triangles, and the apex at
    /// 4 units makes the scaling to 0.5 visible.
    /// </summary>
    const string Pyramid = "v 0 0 0\nv 2 0 0\nv 2 0 2\nv 0 0 2\nv 1 4 1\nf 1 2 5\nf 2 3 5\nf 3 4 5\nf 4 1 5\nf 4 3 2 1\n";

    static Settings With(params (string, string?)[] values) => Settings.Empty.With(values);

    /// <summary>
    /// A plain grey picture; the caller's unequal sides, 6 and 3, would expose swapped dimensions.
    /// </summary>
    static Image Texture(int w, int h)
    {
        var image = new Image(w, h, PixelFormat.Rgb8);
        image.Pixels.AsSpan().Fill(90);
        return image;
    }

    [Fact]
    public void AnObjAndItsPng_ReplaceTheRoomsObject_AtTheSetHeight()
    {
        using var t = new TestWorld();
        var obj = Path.Combine(t.DataFolder, "pyramid.obj");
        var png = Path.Combine(t.DataFolder, "pyramid.png");
        File.WriteAllText(obj, Pyramid);
        File.WriteAllBytes(png, PngEncoder.Encode(Texture(6, 3)));

        Assert.True(RoomObjectSetting.Apply(With((RoomObjectSetting.ObjKey, obj), (RoomObjectSetting.PngKey, png), (RoomObjectSetting.HeightKey, "0.5")), t.World));

        var room = ArPlatform.Of(t.World).Room;
        var part = room.Parts.Single(p => p.Name == SimulatedRoom.ScanObjectPartName);
        Assert.Equal(6, part.Mesh.TriangleCount); // four sides and the square base as two
        Assert.Equal(0.5f, room.ScanObject.Height, 3);
        var texture = room.Textures.Get(part.TextureKey);
        Assert.Equal((6, 3), (texture.Width, texture.Height));
    }

    public static TheoryData<string, string?, bool> Cases => new()
    {
        // obj content (null: no setting), png content, replaced
        { "", null, false },            // no OBJ set: the vase stays
        { "missing", null, false },     // a path that is not there
        { "v 0 0 0\nf 1 2 3\n", null, false }, // damaged
        { Pyramid, "not a png", true }, // a bad texture only costs the texture
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadOrMissingFiles_NeverStopTheStart(string obj, string? png, bool replaced)
    {
        using var t = new TestWorld();
        var objPath = Path.Combine(t.DataFolder, "m.obj");
        var pngPath = Path.Combine(t.DataFolder, "m.png");
        // An empty string and "missing" are markers, not file contents: neither writes a file, but
        // "missing" still puts the path into the settings.
        if (obj is not ("" or "missing")) File.WriteAllText(objPath, obj);
        if (png != null) File.WriteAllText(pngPath, png);
        var settings = obj == "" ? Settings.Empty : With((RoomObjectSetting.ObjKey, objPath), (RoomObjectSetting.PngKey, png == null ? null : pngPath));
        // Taken before Apply, so that the reference comparison below can tell a new object from
        // the old one.
        var vase = ArPlatform.Of(t.World).Room.ScanObject;

        Assert.Equal(replaced, RoomObjectSetting.Apply(settings, t.World));
        Assert.Equal(replaced, !ReferenceEquals(vase, ArPlatform.Of(t.World).Room.ScanObject));
    }
}
