/*
 * Shows at which pipeline stage parts of the true surface go missing. RunAsync reconstructs the
 * archive in this process, and the Inspect callback stores one distance function per stage, backed
 * by a WorldSurface for meshes or a PointGrid for point clouds. After the run it samples the true
 * surface, keeps the samples that at least two photos see, and counts for each stage and height
 * band how many lie close to that stage's geometry. The same samples are used for each stage, so
 * the printed shares can be compared from line to line.
 */
using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.EndToEnd.Tests.Reconstruction;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Media;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Reconstruction;
using BubbleScan.Server.Uploads;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Where the surface is lost: the pipeline run in this process stage by stage, and after each stage the share of
/// the true surface's seen samples within 0.01 h of what the stage holds, in bands of height above the table.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- reconstruction-stages ARCHIVE [OBJ PNG HEIGHT]
/// </summary>
public static class ReconstructionStages
{
    /// <summary>
    /// Edges in metres above the object's base; six edges make five bands. The last edge only
    /// closes the array, since Band puts everything from 0.3 m up into the last band.
    /// </summary>
    static readonly float[] Bands = [0, 0.03f, 0.1f, 0.2f, 0.3f, 10f];

    public static async Task<int> RunAsync(string[] args)
    {
        // Moves the NAME=VALUE settings behind the other arguments, keeping the order within each
        // group, so that args[0] to args[3] are positional wherever the settings were typed. A
        // path containing "=" would be taken for a setting.
        args = args.Where(a => !a.Contains('=')).Concat(args.Where(a => a.Contains('='))).ToArray();
        var positional = args.Count(a => !a.Contains('='));
        var scanObject = positional >= 4
            ? ScanObject.FromModel(ModelFiles.Load(args[1], args[2]).Mesh, ModelFiles.Load(args[1], args[2]).Texture!,
                float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture))
            : ScanObject.BuiltIn();
        var room = new SimulatedRoom(scanObject);
        var truth = new WorldSurface(scanObject.Mesh.Positions.Select(p => p + room.ScanObjectBase).ToArray(), scanObject.Mesh.Triangles);
        var h = scanObject.Height;
        var path = Path.GetTempFileName();
        // Works on a temporary copy. Overwriting must be allowed because GetTempFileName has
        // already created an empty file at that path.
        File.Copy(args[0], path, true);
        using var archive = PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create());
        var input = new ReconstructionInput(archive, 4096, 50, 3, 20, "Decimate", "Reproject");
        var settings = new ReconstructionSettings();
        // Settings to try, as NAME=VALUE pairs after the archive's arguments.
        foreach (var pair in args.Where(a => a.Contains('=')))
        {
            // Splits at the first "=", so the value may itself contain one. The name must match a
            // property of ReconstructionSettings exactly, including case, and the text is
            // converted to that property's type: Threads=4 sets the number 4. An unknown name ends
            // the run with an exception.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            var property = typeof(ReconstructionSettings).GetProperty(key)!;
            property.SetValue(settings, Convert.ChangeType(value, property.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Filled during the reconstruction in the order the stages report, and evaluated only
        // afterwards. It is a plain list without a lock, so it relies on Inspect being called by
        // one thread at a time.
        var probe = new List<(string Stage, Func<Vector3, float> Distance)>();
        var run = new PhotogrammetryReconstruction(Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true)).CreateLogger("stages"), settings)
        {
            Inspect = (stage, points, mesh) =>
            {
                if (mesh is not null)
                {
                    // The arrays are copied because the function stored here is called after the
                    // whole run, when a later stage may have changed the mesh.
                    var surface = new WorldSurface(mesh.Positions.ToArray(), mesh.Triangles.ToArray());
                    probe.Add((stage, p => surface.Distance(p, 0.02f * h)));
                }
                else
                {
                    // A cloud has no surface to measure to, so the grid only answers whether some
                    // point lies within 0.01 h. The answer becomes 0 or 1 to fit the shared test
                    // against 0.01 h below, which 0 passes and 1 fails for any object lower than
                    // 100 m.
                    var cloud = new PointGrid(points!, 0.01f * h);
                    probe.Add((stage, p => cloud.Near(p) ? 0 : 1));
                }
            },
        };
        await run.ReconstructAsync(input, _ => ValueTask.CompletedTask, CancellationToken.None);

        var poses = Enumerable.Range(0, input.PhotoCount).Select(i => CaptureDataInImages.Find(input.ReadPhoto(i))!).ToArray();
        var samples = truth.Samples(50_000, 2);
        // AsOrdered keeps buffers[v] the depth image of poses[v]; the visibility test below pairs
        // them by index.
        var buffers = poses.AsParallel().AsOrdered().Select(p => SurfaceFigures.DepthOf(truth, p)).ToArray();
        var seenBy = new int[samples.Length];
        // Each iteration writes only its own element of seenBy, so the threads need no lock.
        Parallel.For(0, samples.Length, i =>
        {
            for (var v = 0; v < poses.Length; v++)
                if (SurfaceFigures.Sees(poses[v], buffers[v], samples[i], 0.002f)) seenBy[i]++;
        });
        var basePoint = room.ScanObjectBase;
        // Climbs while the height reaches the next edge: 0.15 m passes 0.03 and 0.1 but not 0.2
        // and lands in band 2. Heights below the base stay in band 0.
        int Band(Vector3 p) { var y = p.Y - basePoint.Y; var b = 0; while (b + 1 < Bands.Length - 1 && y >= Bands[b + 1]) b++; return b; }
        Console.WriteLine($"{samples.Length} samples, {seenBy.Count(s => s >= 2)} seen by two photos; bands (m above the base): {string.Join(" ", Bands[..^1])}");
        // The number of seen samples in each band is the denominator for all stages.
        var perBand = new int[Bands.Length - 1];
        for (var i = 0; i < samples.Length; i++) if (seenBy[i] >= 2) perBand[Band(samples[i])]++;
        Console.WriteLine($"  seen per band: {string.Join(" ", perBand)}");
        foreach (var (stage, distance) in probe)
        {
            var near = new int[perBand.Length];
            Parallel.For(0, samples.Length, i =>
            {
                // Samples seen by fewer than two photos are left out here as in perBand, so a
                // stage is not blamed for surface that cannot be triangulated.
                if (seenBy[i] < 2) return;
                // Many threads count into the same few bands, so the increment has to be atomic.
                if (distance(samples[i]) <= 0.01f * h) Interlocked.Increment(ref near[Band(samples[i])]);
            });
            // The first figure is the share over all bands, then one per band: 30 near of 40 seen
            // prints as 75%. Math.Max makes a band without seen samples show 0 instead of dividing
            // by zero.
            Console.WriteLine($"  {stage,-24} {near.Sum() / (float)perBand.Sum(),6:P1}  bands {string.Join(" ", near.Select((n, b) => (n / (float)Math.Max(1, perBand[b])).ToString("P0")))}");
        }
        // The last stage's misses, for a closer look: x y z (relative to the base) and the number of photos seeing each.
        if (Environment.GetEnvironmentVariable("BUBBLESCAN_STAGES_MISSES") is { } missesPath)
        {
            // The last stage to report stands for the final result. Its misses use the same two
            // conditions as the table, so their number is the seen total minus that stage's near
            // count.
            var last = probe[^1].Distance;
            using var writer = new StreamWriter(missesPath);
            for (var i = 0; i < samples.Length; i++)
                if (seenBy[i] >= 2 && last(samples[i]) > 0.01f * h)
                {
                    var q = samples[i] - basePoint;
                    writer.WriteLine(FormattableString.Invariant($"{q.X:0.0000} {q.Y:0.0000} {q.Z:0.0000} {seenBy[i]}"));
                }
        }
        File.Delete(path);
        return 0;
    }

    /// <summary>
    /// Answers whether any point lies within one cell length of a position, without going through
    /// the whole cloud. Points are filed by cell when it is built, and the cell edge equals the
    /// search radius, which is what lets Near look no further than the adjacent cells.
    /// </summary>
    sealed class PointGrid
    {
        readonly float cell;
        readonly Dictionary<(int, int, int), List<Vector3>> grid = [];

        public PointGrid(IReadOnlyList<Vector3> points, float cell)
        {
            this.cell = cell;
            foreach (var p in points)
            {
                // Key rounds down rather than towards zero, so the cells on both sides of zero
                // keep the same size: -0.5 cells falls in cell -1, not 0.
                var key = Key(p);
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = [];
                list.Add(p);
            }
        }

        (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

        /// <summary>
        /// Checks the position's own cell and its 26 neighbours. With a cell of 0.003, x = 0.0029
        /// is in cell 0 and 0.0031 in cell 1, though they are only 0.0002 apart. A distance of
        /// exactly one cell counts as near, and an empty grid gives false.
        /// </summary>
        public bool Near(Vector3 p)
        {
            var (x, y, z) = Key(p);
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            for (var dz = -1; dz <= 1; dz++)
                if (grid.TryGetValue((x + dx, y + dy, z + dz), out var list))
                    foreach (var q in list)
                        if (Vector3.DistanceSquared(p, q) <= cell * cell) return true;
            return false;
        }
    }
}
