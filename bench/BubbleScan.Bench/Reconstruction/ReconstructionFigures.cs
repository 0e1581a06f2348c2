/*
 * Judges complete reconstructions by the standalone service against the known object. RunAsync
 * sends up to three archives through one service process: the given one, one with the middle photo
 * removed, and one with perturbed poses. Unpack turns each result zip into the parts that
 * SurfaceFigures and TexturedView measure. ReadPhotos, Zip and WithCaptureData take an archive
 * apart and build the altered ones, and WriteChunk supplies the PNG chunk that carries a changed
 * pose. The service has to stay alive until PrintService has read its memory and log.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.EndToEnd.Tests.Reconstruction;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// The figures of a reconstruction against the room's true object, each from the standalone service in its
/// own process: accuracy and completeness in AR world coordinates through model.json alone, wall time and
/// peak memory, a photo left out and compared with the model seen from its pose, and all again with the
/// poses perturbed (1 cm, 0.5°, seeded).
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- reconstruction-figures NAME ARCHIVE [OBJ PNG HEIGHT]
/// </summary>
public static class ReconstructionFigures
{
    /// <summary>
    /// Takes NAME and ARCHIVE, and optionally OBJ PNG HEIGHT; with fewer than five arguments the
    /// built-in object is the truth. Returns 0 once the figures are printed and leaves judging them
    /// to the reader.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var (name, archivePath) = (args[0], args[1]);
        var scanObject = args.Length >= 5
            ? LoadObject(args[2], args[3], float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture))
            : ScanObject.BuiltIn();
        var room = new SimulatedRoom(scanObject);
        var truth = new WorldSurface(scanObject.Mesh.Positions.Select(p => p + room.ScanObjectBase).ToArray(), scanObject.Mesh.Triangles);
        var photos = ReadPhotos(File.ReadAllBytes(archivePath));
        var poses = photos.Select(p => CaptureDataInImages.Find(p.Bytes)!).ToArray();
        Console.WriteLine($"{name}: {photos.Count} photos, true height {scanObject.Height:0.000} m, load {File.ReadAllText("/proc/loadavg").Trim()}");

        // Started before the clock, so start-up is not in the measured time. The same process
        // serves all the reconstructions below, so its peak memory covers whichever of them ran.
        await using var service = await StandaloneService.StartAsync(Environment.ProcessorCount);
        var clock = Stopwatch.StartNew();
        var result = Unpack(await service.ReconstructAsync(File.ReadAllBytes(archivePath), name));
        Console.WriteLine($"  archive to result zip {clock.Elapsed.TotalSeconds:0.0} s");
        var figures = SurfaceFigures.Measure(truth, scanObject.Height, WorldSurface.FromResult(result.Obj, result.Json), poses);
        Console.WriteLine($"  {figures}; {result.Triangles} triangles, OBJ {result.ObjBytes / 1e6:0.0} MB");

        // Setting this variable skips the left-out photo and the perturbed poses, which each cost
        // another full reconstruction.
        if (Environment.GetEnvironmentVariable("BUBBLESCAN_FIGURES_QUICK") is not null)
        {
            PrintService(service);
            return 0;
        }

        // A photo left out of the reconstruction (and so of texturing), compared from its own pose.
        var left = photos.Count / 2;
        // Leaves out the middle photo in name order, number 20 of 0 to 39 for 40 photos.
        var without = Zip(photos.Where((_, i) => i != left).ToList());
        var leftOut = Unpack(await service.ReconstructAsync(without, name + " without one"));
        using (var photo = Image.Load<Rgb24>(photos[left].Bytes))
        using (var texture = Image.Load<Rgb24>(leftOut.Texture))
        {
            // A pixel belongs to the silhouette where the true surface has a finite depth from
            // this pose. The mask comes from the truth and not from the model, so missing parts of
            // the model do not shrink the compared area.
            var silhouette = SurfaceFigures.DepthOf(truth, poses[left]).Select(float.IsFinite).ToArray();
            var (median, pixels) = TexturedView.Compare(leftOut.Obj, leftOut.Json, texture, photo, poses[left], silhouette);
            Console.WriteLine($"  photo {left} left out: median absolute difference {median}/255 over {pixels} pixels of the true silhouette");
        }

        // The simulator's tracked poses are exact; a phone's are not.
        var random = new Random(15);
        // The seed and photo order match those of PoseRefinementFigures.SideBySideAsync, so both
        // perturb an archive's poses alike.
        var perturbed = Zip(photos.Select(p => (p.Name, WithCaptureData(p.Bytes, PosePerturbation.Apply(random, CaptureDataInImages.Find(p.Bytes)!)))).ToList());
        var shaken = Unpack(await service.ReconstructAsync(perturbed, name + " perturbed"));
        // Measured with the exact poses, although the service was given the perturbed ones, so
        // this line compares directly with the first.
        var shakenFigures = SurfaceFigures.Measure(truth, scanObject.Height, WorldSurface.FromResult(shaken.Obj, shaken.Json), poses);
        Console.WriteLine($"  poses perturbed by 1 cm and 0.5°: {shakenFigures}");
        PrintService(service);
        return 0;
    }

    /// <summary>
    /// Must run before the service is disposed. The integer division by 1 &lt;&lt; 20 rounds the
    /// bytes down to whole MiB.
    /// </summary>
    static void PrintService(StandaloneService service)
    {
        Console.WriteLine($"  service peak resident memory {service.PeakResidentBytes() / (1 << 20)} MiB");
        foreach (var line in service.Log.Split('\n').Where(l => l.Contains("Reconstruction:", StringComparison.Ordinal)))
            Console.WriteLine("  " + line.Trim());
    }

    internal static ScanObject LoadObject(string obj, string png, float height)
    {
        var model = ModelFiles.Load(obj, png);
        return ScanObject.FromModel(model.Mesh, model.Texture!, height);
    }

    sealed record Result(string Obj, string Json, byte[] Texture, int Triangles, long ObjBytes);

    /// <summary>
    /// Reads the result zip into memory. Single makes a missing or repeated file an exception, and
    /// the leading slash in each suffix means the files must lie inside a folder of the zip.
    /// </summary>
    static Result Unpack(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        string Text(string suffix) => new StreamReader(archive.Entries.Single(e => e.FullName.EndsWith(suffix, StringComparison.Ordinal)).Open()).ReadToEnd();
        var obj = Text("/model.obj");
        using var texture = new MemoryStream();
        archive.Entries.Single(e => e.FullName.EndsWith("/texture.png", StringComparison.Ordinal)).Open().CopyTo(texture);
        // Triangles are counted as OBJ face lines, those starting with "f ", which assumes three
        // corners per face. The size is the text's length in characters, equal to its bytes as
        // long as the OBJ is plain ASCII.
        return new Result(obj, Text("/model.json"), texture.ToArray(), obj.Split('\n').Count(l => l.StartsWith("f ", StringComparison.Ordinal)), obj.Length);
    }

    /// <summary>
    /// Returns the photos in ordinal name order, on which the left-out index and the seeded
    /// perturbations depend. Ordinal order puts "10.png" before "2.png". Entries of zero length,
    /// such as folders, and images without capture data are dropped, so callers may rely on Find
    /// succeeding.
    /// </summary>
    internal static List<(string Name, byte[] Bytes)> ReadPhotos(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        return archive.Entries.Where(e => e.Length > 0).OrderBy(e => e.FullName, StringComparer.Ordinal).Select(e =>
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            // The bytes are copied out, and the closing ToList finishes the reading before the
            // archive is disposed.
            return (e.FullName, copy.ToArray());
        }).Where(p => CaptureDataInImages.Find(p.Item2) is not null).ToList();
    }

    internal static byte[] Zip(List<(string Name, byte[] Bytes)> photos)
    {
        using var stream = new MemoryStream();
        // This using ends before ToArray because ZipArchive writes its central directory when
        // disposed; without that the bytes would not form a readable zip.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, bytes) in photos)
            {
                // Stored uncompressed, since PNG data is already deflated. Each entry is closed
                // before the next is created, as ZipArchive allows only one open entry when
                // creating.
                using var entry = zip.CreateEntry(n, CompressionLevel.NoCompression).Open();
                entry.Write(bytes);
            }
        return stream.ToArray();
    }

    /// <summary>The PNG with its capture-data chunk replaced.</summary>
    internal static byte[] WithCaptureData(byte[] png, CaptureData.CaptureData data)
    {
        // The eight-byte PNG signature is copied as it stands, and the chunks start right after
        // it.
        var output = new MemoryStream();
        output.Write(png, 0, 8);
        var at = 8;
        // A chunk takes 12 bytes besides its data: length, type and checksum, four each. IHDR with
        // 13 data bytes at offset 8 is 25 bytes long, so the next chunk starts at 33. Fewer than
        // 12 remaining bytes end the loop.
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // Only iTXt chunks beginning with the capture-data keyword are left out; other text
            // chunks are copied unchanged.
            var ours = type.SequenceEqual("iTXt"u8) && body.StartsWith(System.Text.Encoding.ASCII.GetBytes(CaptureDataInImages.Keyword));
            if (!ours) output.Write(png, at, 12 + length);
            // Written directly after IHDR, which PNG requires to be the first chunk. The new pose
            // is thus added once, wherever the old chunk stood and even if there was none.
            if (type.SequenceEqual("IHDR"u8)) WriteChunk(output, "iTXt"u8, CaptureDataInImages.PngChunkData(data));
            at += 12 + length;
        }
        return output.ToArray();
    }

    /// <summary>
    /// Lays a chunk out as big-endian length, type, data and checksum. The length counts the data
    /// alone, while the checksum covers type and data; readers that check it reject the chunk if
    /// either is wrong.
    /// </summary>
    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        type.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        // The CRC-32 that PNG prescribes, computed bit by bit: it starts with all bits set, uses
        // the reflected polynomial, and is inverted when stored.
        var crc = 0xffffffffu;
        foreach (var b in chunk.AsSpan(4, 4 + data.Length))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), ~crc);
        output.Write(chunk);
    }
}
