using BubbleScan.Server.Security;
using System.IO.Compression;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;

namespace BubbleScan.Server.Processing;

/// <summary>The result zip: one folder holding model.obj, model.mtl and texture.png, and model.json where the model has a place in the world.</summary>
internal static class ResultArchive
{
    // The fastest deflate level: a photo collage barely shrinks further, and level 6 took seven
    // times as long (2.4 s against 0.33 s for a 2048 texture) for a file 12 % smaller.
    static readonly PngEncoder TextureEncoder = new()
    {
        CompressionLevel = PngCompressionLevel.BestSpeed,
        ColorType = PngColorType.RgbWithAlpha,
    };

    public static void Write(ReconstructedModel model, string folderName, string path)
    {
        using var file = PrivateFolder.CreateFile(path);
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.CreateEntry(folderName + "/");
            WriteText(zip, folderName + "/model.obj", model.Obj);
            WriteText(zip, folderName + "/model.mtl", model.Mtl);
            if (model.ModelJson is not null) WriteText(zip, folderName + "/model.json", model.ModelJson);
            // PNG is compressed already; deflating it again only costs time.
            using var texture = zip.CreateEntry(folderName + "/texture.png", CompressionLevel.NoCompression).Open();
            model.Texture.SaveAsPng(texture, TextureEncoder);
        }
        file.Flush(flushToDisk: true);
    }

    static void WriteText(ZipArchive zip, string name, string text)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(new UTF8Encoding(false).GetBytes(text));
    }
}
