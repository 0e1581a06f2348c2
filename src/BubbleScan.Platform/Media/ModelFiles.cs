using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>A mesh with its texture, as read from an OBJ file and a PNG file.</summary>
public sealed record LoadedModel(Mesh Mesh, Image? Texture, string? TextureError);

/// <summary>Reads a model's OBJ and PNG together; made to run off the main thread.</summary>
public static class ModelFiles
{
    /// <summary>
    /// Loads the mesh (an empty one when <paramref name="objPath"/> is null) and decodes the texture
    /// (none when <paramref name="pngPath"/> is null), shrunk while decoding to at most
    /// <paramref name="maxTextureSide"/> on its longer side. A damaged or unreadable mesh throws
    /// <see cref="ObjFormatException"/> or <see cref="IOException"/>; a texture that cannot be read
    /// leaves <see cref="LoadedModel.Texture"/> null and says why, since the mesh can be shown without it.
    /// </summary>
    public static LoadedModel Load(string? objPath, string? pngPath, int maxTextureSide = int.MaxValue, CancellationToken cancellationToken = default)
    {
        var mesh = objPath != null ? new ObjLoader().Load(objPath, cancellationToken) : new Mesh();
        cancellationToken.ThrowIfCancellationRequested();
        if (pngPath == null) return new LoadedModel(mesh, null, null);
        try
        {
            return new LoadedModel(mesh, PngDecoder.DecodeFile(pngPath, maxTextureSide), null);
        }
        catch (PngFormatException e)
        {
            return new LoadedModel(mesh, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LoadedModel(mesh, null, e.GetType().Name);
        }
    }
}
