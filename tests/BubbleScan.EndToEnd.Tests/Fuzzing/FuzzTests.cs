/*
 * Feeds random and mutated bytes to the OBJ loader, the flat and JSON answer readers and the
 * archive unpacker, and fails on any exception a reader is not allowed to throw. Each test makes a
 * Fuzzer with its own fixed seed, passes Run a delegate that makes an input, one that reads it and
 * one that says which exceptions are acceptable, then hands the result to Report. Inputs follow
 * the same sequence on each run, but how many are tried depends on the time budget. The unpacker
 * test also inspects the disk for files written outside the target folder.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
using BubbleScan.App.Service;
using BubbleScan.Platform.Media;
using Xunit.Abstractions;

namespace BubbleScan.EndToEnd.Tests.Fuzzing;

/// <summary>The readers of what comes from outside (OBJ files, answers, records, archives) under random and mutated inputs.</summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers the face forms a mutation can start from: v/vt/vn, v//vn, bare v and negative
    /// indices, which count back from the latest vertex (-4 is the first of four here).
    /// </summary>
    static readonly byte[] ObjSeed = Encoding.ASCII.GetBytes(
        "# a quad\nmtllib m.mtl\no quad\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\n" +
        "usemtl m\nf 1/1/1 2/2/1 3/3/1 4/4/1\nf -4/-4/-1 -3/-3/-1 -2/-2/-1\ns off\nf 1//1 2//1 3//1\nf 1 2 3\n");

    /// <summary>
    /// Numbers appear both bare and quoted ("id":4 and "id":"5"), beside nulls, empty strings and a
    /// nested array, so mutations start from each shape.
    /// </summary>
    static readonly string[] AnswerSeeds =
    [
        "{\"apiKey\":\"kABC123K9bubbleScanQ\",\"m\":\"a123K9bubbleScanQ\",\"Credits\":7}",
        "{\"projectCount\":\"2\",\"projects\":[{\"sequenceName\":\"Vase\",\"id\":4,\"start_time\":\"t\",\"end_time\":\"\",\"process_percentage\":100,\"featre_wanted_count\":3},{\"sequenceName\":\"B\",\"id\":\"5\",\"process_percentage\":\"57\"}]}",
        "{\"profileName\":\"Ada L\",\"projectsProcessed\":\"3\",\"subscriptionLevel\":\"Free\",\"Credits\":\"10\",\"HoursSaved\":\"1\",\"MoneySaved\":\"40\",\"FeaturesUsed\":\"2\",\"MonthsOnPlatform\":\"0\"}",
        "{\"userName\":\"ada\",\"password\":\"pw & more\",\"apiKey\":\"KEY\",\"m\":\"\",\"response\":null,\"projectsResponse\":null,\"profileResponse\":null}",
        "{\"id\": 12, \"sequenceName\": \"Chair & Co\"}",
    ];

    /// <summary>
    /// Run passes the fuzzer's own generator as r, so the choice of seed and the edits draw from
    /// one repeatable sequence.
    /// </summary>
    byte[] Seeded(Random r, IReadOnlyList<byte[]> seeds, Fuzzer f) => f.Mutate(seeds[r.Next(seeds.Count)]);

    void Report(string what, Fuzzer.Result result)
    {
        // Written before the assertion so that the number of inputs tried shows on a passing run
        // too.
        output.WriteLine($"{what}: {result}");
        Assert.True(result.Faults.Count == 0, $"{what}: {result}");
    }

    [Fact]
    public void ObjLoader_ReadsOrRefusesEveryMutatedFile()
    {
        var f = new Fuzzer(1);
        // ObjFormatException is the loader's way to refuse a file; any other exception type counts
        // as a fault.
        var result = f.Run(r => f.Mutate(ObjSeed), input => new ObjLoader().Load(new MemoryStream(input)),
            e => e is ObjFormatException);
        Report("OBJ loader", result);
    }

    [Fact]
    public void FlatReading_SplitsEveryText()
    {
        var f = new Fuzzer(2);
        var seeds = AnswerSeeds.Select(Encoding.UTF8.GetBytes).ToArray();
        var result = f.Run(r => Seeded(r, seeds, f), input => FlatResponse.Items(Encoding.UTF8.GetString(input)), _ => false);
        Report("flat reading", result);
    }

    [Fact]
    public void JsonRecords_FillOrRefuseEveryText()
    {
        var f = new Fuzzer(3);
        var seeds = AnswerSeeds.Select(Encoding.UTF8.GetBytes).ToArray();
        var result = f.Run(r => Seeded(r, seeds, f), input =>
        {
            // Invalid byte sequences decode to U+FFFD instead of throwing, so every mutation
            // reaches the readers.
            var text = Encoding.UTF8.GetString(input);
            // Separate Try calls let the later readers see the same text after an earlier one
            // refuses it.
            Try(() => ProjectResponse.CreateFromJSON(text));
            Try(() => ProfileResponse.CreateFromJSON(text));
            Try(() => GameData.CreateFromJSON(text));
        }, e => false);
        Report("JSON records", result);

        // Each reader on its own may refuse with a JsonException only.
        static void Try(Action read)
        {
            try { read(); }
            catch (JsonException) { }
        }
    }

    [Fact]
    public void Unpacker_WritesNothingOutsideItsFolderForAnyMutatedArchive()
    {
        var root = Directory.CreateTempSubdirectory("bubblescan-fuzz-zip-").FullName;
        try
        {
            // The second seed holds a climbing name and a rooted one: unpacked naively into out/7,
            // "../escape.txt" would land at out/escape.txt.
            var seeds = new[] { Archive(("model/a.obj", ObjSeed), ("model/a.png", [1, 2, 3])), Archive(("../escape.txt", [1]), ("/abs.txt", [2]), ("ok.txt", [3])) };
            var outside = Path.Combine(root, "outside");
            Directory.CreateDirectory(outside);
            var f = new Fuzzer(4);
            int n = 0;
            var statuses = new Dictionary<int, int>();
            var result = f.Run(r => Seeded(r, seeds, f), input =>
            {
                // Gives each input its own archive and target folder, so nothing left by one input
                // can affect the next.
                int i = Interlocked.Increment(ref n);
                var zip = Path.Combine(root, $"in{i}.zip");
                var dest = Path.Combine(root, "out", $"{i}");
                File.WriteAllBytes(zip, input);
                // The status is only tallied, not asserted: refusing a broken archive is as
                // acceptable as unpacking it.
                int status = new ZipArchiver().Unpack(zip, dest);
                lock (statuses) statuses[status] = statuses.GetValueOrDefault(status) + 1;
                File.Delete(zip);
                if (Directory.Exists(dest)) Directory.Delete(dest, recursive: true);
            }, _ => false);
            // Catches entries that climb two levels, from out/N into root. When Unpack throws, the
            // deletion of its inN.zip is skipped, so names starting with "in" are passed over.
            var strays = Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Where(e => e is not ("outside" or "out") && !e!.StartsWith("in", StringComparison.Ordinal)).ToArray();
            output.WriteLine($"unpack statuses: {string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}"))}");
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.Empty(strays);
            // "../" climbs from out/N into out; a rooted name would land at the file system's root.
            var outFolder = Path.Combine(root, "out");
            Assert.Empty(Directory.Exists(outFolder) ? Directory.GetFiles(outFolder) : []);
            Assert.False(File.Exists("/abs.txt"));
            Report("unpacker", result);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static byte[] Archive(params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before the bytes are taken.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Create mode allows one open entry at a time, so each is closed before the next.
                // The name is stored as given, "../" included.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(data);
            }
        return stream.ToArray();
    }
}
