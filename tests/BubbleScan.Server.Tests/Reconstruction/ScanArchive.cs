/*
 * Carries encoded photos into the reconstruction and its result back to the checks. ScanArchive
 * zips the photos into a temporary file, opens it through PhotoArchive and hands that archive out
 * in its inputs, so an input is usable only until the ScanArchive is disposed. ResultMesh parses
 * the OBJ text of a finished model, moves the vertices into the world and draws random surface
 * points to compare with the true object.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Uploads;

namespace BubbleScan.Server.Tests.Reconstruction;

/// <summary>An uploaded archive of photos on disk, opened as the worker opens it, and the result read back.</summary>
internal sealed class ScanArchive : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"scan-{Guid.NewGuid():N}.zip");
    readonly PhotoArchive archive;

    public ScanArchive(IEnumerable<byte[]> photos)
    {
        // Four-digit numbers make name order equal to the order given, so a photo's number matches
        // its place in the sequence whether entries are taken as stored or sorted by name.
        File.WriteAllBytes(path, Photos.Zip(photos.Select((p, i) => ($"scan/screen_{i:D4}.png", p)).ToArray()));
        archive = PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create());
    }

    public ReconstructionInput Input(int texture = 512, int smooth = 0, int iterations = 0, int meshPercent = 0,
        string meshType = "None", string textureType = "None") =>
        new(archive, texture, smooth, iterations, meshPercent, meshType, textureType);

    public void Dispose()
    {
        // The archive is closed first because Windows refuses to delete a file that is open
        // without delete sharing.
        archive.Dispose();
        File.Delete(path);
    }
}

/// <summary>A result's OBJ read plainly, with its vertices placed in the AR world by model.json.</summary>
internal sealed record ResultMesh(List<Vector3> World, int TexCoords, int Normals, List<int[]> Faces)
{
    public static ResultMesh Read(ReconstructedModel model)
    {
        // Only a model with a placement can be read; the dome preview has none and fails here.
        Assert.NotNull(model.ModelJson);
        using var json = JsonDocument.Parse(model.ModelJson);
        var p = json.RootElement.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var r = json.RootElement.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        var position = new Vector3(p[0], p[1], p[2]);
        var world = new List<Vector3>();
        var faces = new List<int[]>();
        int texCoords = 0, normals = 0;
        foreach (var line in model.Obj.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            switch (parts[0])
            {
                case "v":
                    var v = new Vector3(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture),
                        float.Parse(parts[3], CultureInfo.InvariantCulture));
                    // Rotation comes before position, which undoes the step from world to model
                    // coordinates.
                    world.Add(Vector3.Transform(v, rotation) + position);
                    break;
                case "vt": texCoords++; break;
                case "vn": normals++; break;
                // Corners are flattened into one array: "f 1/1/1 2/2/2 3/3/3" gives nine numbers,
                // with the vertex indices at 0, 3 and 6. Samples depends on that layout, so each
                // corner must carry all three indices.
                case "f": faces.Add(parts.Skip(1).Select(c => c.Split('/').Select(int.Parse).ToArray()).SelectMany(x => x).ToArray()); break;
            }
        }
        return new ResultMesh(world, texCoords, normals, faces);
    }

    /// <summary>Points spread over the triangles by area, with a fixed seed.</summary>
    public List<Vector3> Samples(int count, int seed)
    {
        var random = new Random(seed);
        // OBJ indices count from 1, hence the - 1. Half the length of the cross product of two
        // edges is the triangle's area.
        var areas = Faces.Select(f => Vector3.Cross(World[f[3] - 1] - World[f[0] - 1], World[f[6] - 1] - World[f[0] - 1]).Length() / 2).ToArray();
        var cumulative = new double[areas.Length];
        double total = 0;
        for (var i = 0; i < areas.Length; i++) cumulative[i] = total += areas[i];
        var samples = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            var at = Array.BinarySearch(cumulative, random.NextDouble() * total);
            // Without an exact match BinarySearch returns the complement of the first larger sum's
            // index. Areas 1, 3 and 2 add up to 1, 4, 6; a draw of 2.5 gives ~1, so triangle 1,
            // which is chosen half the time. Min keeps a draw at the very end inside the list.
            var f = Faces[at < 0 ? Math.Min(~at, Faces.Count - 1) : at];
            float s = random.NextSingle(), t = random.NextSingle();
            // The pair covers a square, half of it outside the triangle. Points past the diagonal
            // are mirrored back, 0.7 and 0.6 becoming 0.3 and 0.4, which keeps the spread even.
            if (s + t > 1) { s = 1 - s; t = 1 - t; }
            Vector3 a = World[f[0] - 1], b = World[f[3] - 1], c = World[f[6] - 1];
            samples.Add(a + s * (b - a) + t * (c - a));
        }
        return samples;
    }
}
