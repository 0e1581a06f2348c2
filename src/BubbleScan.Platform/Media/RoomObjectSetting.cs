using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// The settings that put any OBJ model with its PNG texture on the simulated room's table in place of
/// the built-in vase: "RoomObject:Obj" and "RoomObject:Png" (file paths), and optionally
/// "RoomObject:Height" in metres (the vase's height when not set).
/// </summary>
public static class RoomObjectSetting
{
    public const string ObjKey = "RoomObject:Obj";
    public const string PngKey = "RoomObject:Png";
    public const string HeightKey = "RoomObject:Height";

    /// <summary>
    /// Replaces the room's object of this world when the settings name an OBJ; returns whether it did.
    /// A file that cannot be read is logged and the built-in object stays, so a bad path never stops
    /// the app from starting. Without a readable PNG the model gets a plain light grey.
    /// </summary>
    public static bool Apply(Settings settings, World world)
    {
        var obj = settings.Get(ObjKey);
        if (obj == null) return false;
        try
        {
            var model = ModelFiles.Load(obj, settings.Get(PngKey));
            if (model.TextureError != null) world.Log.Info($"Room object texture not read: {model.TextureError}");
            if (model.Mesh.TriangleCount == 0) throw new ObjFormatException("no faces", 0);
            ArPlatform.Of(world).ReplaceScanObject(model.Mesh, model.Texture ?? Plain(), settings.GetFloat(HeightKey, ScanObject.BuiltInHeight));
            return true;
        }
        catch (Exception e) when (e is ObjFormatException or IOException or UnauthorizedAccessException)
        {
            world.Log.Exception(e, "Room object");
            return false;
        }
    }

    static Image Plain()
    {
        var image = new Image(4, 4, PixelFormat.Rgb8);
        image.Pixels.AsSpan().Fill(200);
        return image;
    }
}
