using System.Diagnostics.CodeAnalysis;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Reads Wavefront OBJ meshes: positions, texture coordinates and normals, faces of any size
/// triangulated as fans, one mesh vertex per distinct position/texture/normal triple. Normals are
/// computed for vertices whose faces give none; texture coordinates default to (0, 0).
/// Groups, objects, materials, smoothing and other statements are accepted and ignored.
/// </summary>
public sealed class ObjLoader
{
    /// <summary>Longest line accepted; a longer one is damage, not a mesh.</summary>
    public int MaxLineBytes { get; init; } = 16 << 20;

    /// <summary>Size of the stretches of a file parsed side by side; tests make it small to put boundaries everywhere.</summary>
    internal int ChunkBytes { get; init; } = ObjParser.DefaultChunkBytes;

    /// <summary>
    /// Loads the file at <paramref name="path"/>; throws <see cref="ObjFormatException"/> or an
    /// <see cref="IOException"/>, and <see cref="OperationCanceledException"/> once cancelled.
    /// </summary>
    public Mesh Load(string path, CancellationToken cancellationToken = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var mesh = Load(stream, cancellationToken);
        mesh.Name = Path.GetFileNameWithoutExtension(path);
        return mesh;
    }

    public Mesh Load(Stream stream, CancellationToken cancellationToken = default) =>
        new ObjParser(MaxLineBytes) { ChunkBytes = ChunkBytes }.Parse(stream, cancellationToken);

    /// <summary>Loads without throwing for a missing, unreadable or damaged file.</summary>
    public bool TryLoad(string path, [NotNullWhen(true)] out Mesh? mesh, [NotNullWhen(false)] out string? error)
    {
        try
        {
            mesh = Load(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is ObjFormatException or IOException or UnauthorizedAccessException)
        {
            mesh = null;
            error = e.Message;
            return false;
        }
    }
}
