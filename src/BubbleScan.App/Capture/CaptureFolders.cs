using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;

namespace BubbleScan.App.Capture;

/// <summary>The data folder's capture folders and the names of the photos in the image folder.</summary>
public static class CaptureFolders
{
    /// <summary>Name part of a photo taken with the photo keys before any bubble has fired.</summary>
    public const string KeyPhotoName = "Manual";

    public static string DataPath(World world) => AppServices.Of(world).Data.Root;

    public static string ImagesPath(World world) => string.Format(CultureInfo.InvariantCulture, "{0}/IMAGES", DataPath(world));

    /// <summary>
    /// The photo's full path, "screen_{width}x{height}_{bubble name without spaces}.png" in the image
    /// folder, which is made when missing. The extension is "png" whatever the encoding.
    /// </summary>
    public static string UniqueFilename(World world, int width, int height, string? otherObject)
    {
        string name = (otherObject ?? "").Replace(" ", "");
        if (name.Length == 0) name = KeyPhotoName;
        string folder = ImagesPath(world);
        PrivateFiles.CreateFolder(folder);
        return string.Format(CultureInfo.InvariantCulture, "{0}/screen_{1}x{2}_{3}.{4}", folder, width, height, name, "png");
    }
}
