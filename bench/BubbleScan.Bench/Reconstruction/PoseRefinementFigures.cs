/*
 * Measures pose refinement against known true poses in two ways. RunAsync decodes one archive's
 * photos with exact and then with perturbed poses, runs the refinement stage alone, and has Errors
 * summarise the distance to the exact poses before and after. With --figures as first argument it
 * passes the remaining arguments to SideBySideAsync, which runs whole reconstructions of the
 * archive and of a temporary perturbed copy and measures each resulting surface. Both draw the
 * perturbations in photo order from one seeded Random, so the same archive and seed give the same
 * poses.
 */
using System.Diagnostics;
using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.EndToEnd.Tests.Reconstruction;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Server.Reconstruction;
using BubbleScan.Server.Reconstruction.Poses;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Uploads;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// How close the pose refinement brings perturbed poses to the simulator's exact ones, and how far it moves exact
/// ones, on a road's archive; with the stage's wall time.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- pose-refinement ARCHIVE [SEED]
/// With --figures NAME ARCHIVE [OBJ PNG HEIGHT]: the whole reconstruction in this process, side by side with the
/// refinement off and on, for the exact and the perturbed poses, measured against the room's true object.
/// </summary>
public static class PoseRefinementFigures
{
    /// <summary>
    /// Prints one line for each of four runs: exact then perturbed poses, each with refinement off
    /// and then on. Fewer than five arguments select the built-in object, so the archive must show
    /// that object for the comparison with the truth to mean anything.
    /// </summary>
    public static async Task<int> SideBySideAsync(string[] args)
    {
        var (name, archivePath) = (args[0], args[1]);
        var scanObject = args.Length >= 5
            ? ReconstructionFigures.LoadObject(args[2], args[3], float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture))
            : ScanObject.BuiltIn();
        var room = new SimulatedRoom(scanObject);
        var truth = new WorldSurface(scanObject.Mesh.Positions.Select(p => p + room.ScanObjectBase).ToArray(), scanObject.Mesh.Triangles);
        var photos = ReconstructionFigures.ReadPhotos(File.ReadAllBytes(archivePath));
        // These exact poses go to Measure in the perturbed runs too, so that all four results are
        // judged from the same viewpoints. Find has a result for each photo here because
        // ReadPhotos drops those without capture data.
        var poses = photos.Select(p => CaptureDataInImages.Find(p.Bytes)!).ToArray();
        var random = new Random(15);
        var perturbedPath = Path.Combine(Path.GetTempPath(), $"perturbed-{Guid.NewGuid():N}.zip");
        // ToList runs the Select once and in ReadPhotos' name order, which ties each photo to its
        // own draws from the generator. Changing that order changes the poses and makes earlier
        // figures incomparable.
        File.WriteAllBytes(perturbedPath, ReconstructionFigures.Zip(photos.Select(p =>
            (p.Name, ReconstructionFigures.WithCaptureData(p.Bytes, PosePerturbation.Apply(random, CaptureDataInImages.Find(p.Bytes)!)))).ToList()));
        try
        {
            foreach (var (given, path) in new[] { ("exact", archivePath), ("perturbed", perturbedPath) })
            foreach (var refine in new[] { false, true })
            {
                // Opened anew for each run and disposed at the end of the loop body, so the
                // perturbed file is closed before the finally block deletes it.
                using var archive = PhotoArchive.Open(path, ArchiveLimits.Default, PhotoFormats.Create());
                // The options the app sends by default.
                var input = new ReconstructionInput(archive, 4096, 50, 3, 20, "Decimate", "Reproject");
                var reconstruction = new PhotogrammetryReconstruction(NullLogger.Instance,
                    new ReconstructionSettings { Threads = Environment.ProcessorCount, RefinePoses = refine });
                // The one-minute load average is read before the clock starts, so it shows what
                // else the machine was doing, including the tail of the previous run, but not this
                // run.
                var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                var clock = Stopwatch.StartNew();
                using var model = await reconstruction.ReconstructAsync(input, _ => ValueTask.CompletedTask, CancellationToken.None);
                var seconds = clock.Elapsed.TotalSeconds;
                var figures = SurfaceFigures.Measure(truth, scanObject.Height, WorldSurface.FromResult(model.Obj, model.ModelJson!), poses);
                Console.WriteLine($"{name}, {given} poses, refinement {(refine ? "on" : "off")}: {figures}; {seconds:0.0} s at load {load}");
            }
        }
        finally
        {
            File.Delete(perturbedPath);
        }
        return 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (args[0] == "--figures") return await SideBySideAsync(args[1..]);
        // The default seed is the one SideBySideAsync uses; another can be given to see how much
        // the result depends on the particular perturbation.
        var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15;
        using var archive = PhotoArchive.Open(args[0], ArchiveLimits.Default, PhotoFormats.Create());
        var input = new ReconstructionInput(archive, 4096);
        var settings = new ReconstructionSettings { Threads = Environment.ProcessorCount };
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = settings.Threads };
        var (tracked, _, _) = ScanPhotos.ReadCaptureData(input);
        // Chosen once from the exact poses and used for both lists, so the two refinements differ
        // only in their starting poses. The run stops with an exception if no bounds can be
        // chosen.
        var bounds = ScanPhotos.ChooseBounds(tracked)!.Value.Bounds;
        // Keyed by photo number, because Errors looks up the truth by each view's Photo and so
        // does not depend on the views' order or count.
        var truth = tracked.ToDictionary(t => t.Photo, t => t.Data);
        var random = new Random(seed);
        var perturbed = tracked.Select(t => (t.Photo, PosePerturbation.Apply(random, t.Data))).ToList();
        using var factory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        var log = factory.CreateLogger("poses");
        Console.WriteLine($"{tracked.Count} photos, load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var (name, list) in new[] { ("exact", tracked), ("perturbed", perturbed) })
        {
            // The photos are decoded again for each list, since a view carries its pose with it.
            // This happens before the clock starts and is not part of the stage's time.
            var views = await ScanPhotos.DecodeAsync(input, list, settings, _ => ValueTask.CompletedTask, CancellationToken.None);
            Console.WriteLine($"{name} before: {Errors(views, truth)}");
            // Processor time beside wall time: on a shared machine the wall time says more about the load than the stage.
            var process = Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var refined = PoseRefinement.Refine(views, bounds, parallel, log);
            var seconds = clock.Elapsed.TotalSeconds;
            // Discards what the Process object may have cached, so that the second reading of the
            // processor time is current. That time sums over all threads and can exceed the wall
            // time.
            process.Refresh();
            Console.WriteLine($"{name} after: {Errors(refined, truth)}; {seconds:0.00} s wall, {(process.TotalProcessorTime - cpu).TotalSeconds:0.0} s of processor time at load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }
        return 0;
    }

    /// <summary>
    /// Sorts each view's position error in millimetres and rotation error in degrees, then reads
    /// the spread from the sorted arrays. A pose moved by 0.01 m and turned by 0.5° counts as 10 mm
    /// and 0.5°. At least one view is needed, as an empty array has no median or maximum.
    /// </summary>
    static string Errors(IReadOnlyList<ScanView> views, Dictionary<int, CaptureData.CaptureData> truth)
    {
        var shifts = views.Select(v => Vector3.Distance(v.Data.Position, truth[v.Photo].Position) * 1000).Order().ToArray();
        // The view's rotation times the inverse of the true one is the turn left between them, and
        // the length of its logarithm is taken as the angle in radians. Both are normalised first,
        // because the conjugate is the inverse only for a unit quaternion.
        var turns = views.Select(v => BundleAdjustment.Log(Quaternion.Normalize(v.Data.Rotation) * Quaternion.Conjugate(Quaternion.Normalize(truth[v.Photo].Rotation))).Length() * 180 / MathF.PI).Order().ToArray();
        // Picks existing values without interpolating. With 40 views the median is x[20], the
        // upper of the middle two, and the 95th percentile is x[37], from 0.95 * 39 = 37.05 cut to
        // 37.
        string Spread(float[] x, string unit, string format) =>
            $"median {x[x.Length / 2].ToString(format)} {unit}, 95th {x[(int)(0.95 * (x.Length - 1))].ToString(format)}, max {x[^1].ToString(format)}";
        return $"position {Spread(shifts, "mm", "0.00")}; rotation {Spread(turns, "°", "0.000")}";
    }
}
