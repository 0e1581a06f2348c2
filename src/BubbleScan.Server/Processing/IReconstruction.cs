using BubbleScan.Server.Uploads;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Server.Processing;

/// <summary>What a reconstruction works from: the uploaded photos and the project's options.</summary>
public sealed class ReconstructionInput
{
    internal ReconstructionInput(PhotoArchive photos, int textureSize, int smooth = 0, int iterations = 0,
        int meshOptimizationPrecent = 0, string meshOptimizationType = "None", string textureOptimizationType = "None")
    {
        Archive = photos;
        TextureSize = textureSize;
        Smooth = smooth;
        this.iterations = iterations;
        this.meshOptimizationPrecent = meshOptimizationPrecent;
        MeshOptimizationType = meshOptimizationType;
        TextureOptimizationType = textureOptimizationType;
    }

    internal PhotoArchive Archive { get; }

    /// <summary>The texture's side in pixels (the project's textureOptimizationPrecent, within the service's cap).</summary>
    public int TextureSize { get; }

    /// <summary>Smoothing strength, 0 to 100 (the app sends 50 or 0).</summary>
    public int Smooth { get; }

    /// <summary>Smoothing rounds (the app sends 3 or 0).</summary>
    public int iterations { get; }

    /// <summary>By how many per cent the mesh option reduces the triangle count (the app sends 20 or 0).</summary>
    public int meshOptimizationPrecent { get; }

    /// <summary>"Remesh", "Decimate" or "None", as the app's option row is named.</summary>
    public string MeshOptimizationType { get; }

    /// <summary>"Reproject", "Resize" or "None", as the app's option row is named.</summary>
    public string TextureOptimizationType { get; }

    public int PhotoCount => Archive.Photos.Count;

    /// <summary>The encoded bytes of photo <paramref name="index"/> (capture order).</summary>
    public byte[] ReadPhoto(int index) => Archive.Read(Archive.Photos[index]);

    /// <summary>Decodes a photo with the service's restricted set of decoders; null when it cannot be decoded.</summary>
    public Image<Rgb24>? DecodePhoto(byte[] encoded)
    {
        try
        {
            var info = PhotoFormats.Identify(Archive.Formats, encoded);
            if (info is null || (long)info.Width * info.Height > PhotoFormats.MaxPixels) return null;
            return Image.Load<Rgb24>(Archive.Formats, new MemoryStream(encoded, writable: false));
        }
        catch (Exception e) when (e is ImageFormatException or InvalidDataException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>
/// A textured mesh: OBJ text referring to "model.mtl", MTL text referring to "texture.png", the texture,
/// and, for a model in true scale, the model.json text placing it in the photos' AR world.
/// </summary>
public sealed class ReconstructedModel(string obj, string mtl, Image<Rgba32> texture, int photosUsed, string? modelJson = null) : IDisposable
{
    public string Obj { get; } = obj;
    public string Mtl { get; } = mtl;
    public Image<Rgba32> Texture { get; } = texture;
    public int PhotosUsed { get; } = photosUsed;
    public string? ModelJson { get; } = modelJson;

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// Turns a project's photos into a textured model. Replaceable: the service ships a preview that
/// drapes the photos over a dome; a real photogrammetry pipeline plugs in here.
/// </summary>
public interface IReconstruction
{
    /// <param name="progress">Called with the fraction done, 0 to 1; awaiting it may pace or cancel the work.</param>
    Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, Func<double, ValueTask> progress, CancellationToken ct);
}
