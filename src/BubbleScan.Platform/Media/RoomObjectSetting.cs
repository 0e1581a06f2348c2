using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Media;

/// <summary>
/// The settings that put any OBJ model with its PNG texture on the simulated room's table in place of
/// the built-in vase: "RoomObject:Obj" and "RoomObject:Png" (file paths), and optionally
/// "RoomObject:Height" in metres.
/// </summary>
public static class RoomObjectSetting
{
    public const string ObjKey = "RoomObject:Obj";
    public const string PngKey = "RoomObject:Png";
    public const string HeightKey = "RoomObject:Height";

    /// <summary>
    /// The object the settings name, or null for the built-in one (no OBJ set). A file that cannot be
    /// read is logged and the built-in object is used, so a bad path never stops the app from starting.
    /// </summary>
    public static ScanObject? Read(Settings settings, Log log)
    {
        var obj = settings.Get(ObjKey);
        if (obj == null) return null;
        try
        {
            var model = ModelFiles.Load(obj, settings.Get(PngKey));
            if (model.TextureError != null) log.Info($"Room object texture not read: {model.TextureError}");
            if (model.Mesh.VertexCount == 0) throw new ObjFormatException("no vertices", 0);
            var texture = model.Texture ?? Plain();
            return ScanObject.FromModel(model.Mesh, texture, settings.GetFloat(HeightKey, ScanObject.BuiltInHeight));
        }
        catch (Exception e) when (e is ObjFormatException or IOException or UnauthorizedAccessException)
        {
            log.Exception(e, "Room object");
            return null;
        }
    }

    static Graphics.Image Plain()
    {
        var image = new Graphics.Image(4, 4, Graphics.PixelFormat.Rgb8);
        image.Pixels.AsSpan().Fill(200);
        return image;
    }
}
