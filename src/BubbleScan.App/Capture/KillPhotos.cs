using System.Globalization;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Capture;

/// <summary>Deletes the ".png" files directly in the image folder when it starts; other files and subfolders stay.</summary>
public sealed class KillPhotos : Component
{
    protected override void OnStart()
    {
        string folder = string.Format(CultureInfo.InvariantCulture, "{0}/IMAGES/", CaptureFolders.DataPath(World));
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.GetFiles(folder, "*.png", SearchOption.TopDirectoryOnly))
            // The pattern alone would also let "*.pngx" through on some platforms.
            if (file.EndsWith(".png", StringComparison.Ordinal)) File.Delete(file);
    }
}
