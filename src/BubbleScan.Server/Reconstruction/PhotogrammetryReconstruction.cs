using System.Diagnostics;
using BubbleScan.Server.Processing;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Photos with capture data become a textured mesh of the object in the guide sphere: depth for each photo
/// from its neighbours, kept where neighbours agree, fused into a distance volume, its surface cut to the
/// sphere and above the support plane, smoothed and reduced as the project asks, and textured from the
/// photos. Photos without capture data (another client's) keep the dome preview.
/// </summary>
public sealed class PhotogrammetryReconstruction : IReconstruction
{
    const int MinViews = 3;
    readonly ILogger log;
    readonly IReconstruction preview = new DomePreview();

    internal ReconstructionSettings Settings { get; }

    /// <summary>Sees each stage's points or mesh (world coordinates) as the run goes; for measuring where surface is lost.</summary>
    internal Action<string, IReadOnlyList<System.Numerics.Vector3>?, TriangleMesh?>? Inspect { get; init; }

    /// <param name="threads">Threads at once; 0 leaves one core free.</param>
    public PhotogrammetryReconstruction(ILogger log, int threads = 0) : this(log, new ReconstructionSettings
    {
        Threads = ReconstructionSettings.ThreadsFor(threads),
    })
    {
    }

    internal PhotogrammetryReconstruction(ILogger log, ReconstructionSettings settings)
    {
        this.log = log;
        Settings = settings;
    }

    public async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, Func<double, ValueTask> progress, CancellationToken ct)
    {
        var (tracked, without, notTracking) = ScanPhotos.ReadCaptureData(input);
        var bounds = ScanPhotos.ChooseBounds(tracked);
        if (tracked.Count < MinViews || bounds is null)
        {
            log.LogInformation("Reconstruction path: dome preview ({Tracked} of {Photos} photos carry tracked capture data{Sphere})",
                tracked.Count, input.PhotoCount, bounds is null ? ", none a guide sphere" : "");
            return await preview.ReconstructAsync(input, progress, ct);
        }
        log.LogInformation("Reconstruction path: photogrammetry from {Tracked} of {Photos} photos ({NotTracking} not tracking, {Without} without capture data)",
            tracked.Count, input.PhotoCount, notTracking, without);
        if (bounds.Value.Note is { } note) log.LogInformation("Reconstruction: {Note}", note);
        return await RunAsync(input, tracked, bounds.Value.Bounds, progress, ct);
    }

    async Task<ReconstructedModel> RunAsync(ReconstructionInput input, List<(int Photo, CaptureData.CaptureData Data)> tracked,
        ScanBounds bounds, Func<double, ValueTask> progress, CancellationToken ct)
    {
        // The loops run on the scheduler the work was started on: the worker may give it low-priority threads of its own.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Settings.Threads, CancellationToken = ct, TaskScheduler = TaskScheduler.Current };
        var clock = Stopwatch.StartNew();
        var stages = new List<string>();
        void Stage(string name) { stages.Add($"{name} {clock.Elapsed.TotalSeconds:0.0} s"); clock.Restart(); }

        // Memory grows with every photo held: of very many, an even share round the shell is used.
        if (tracked.Count > Settings.MaxViews)
        {
            log.LogInformation("Reconstruction: {Used} of the {Tracked} tracked photos are used, spread evenly", Settings.MaxViews, tracked.Count);
            tracked = EvenShare(tracked, Settings.MaxViews).ToList();
        }
        var views = await ScanPhotos.DecodeAsync(input, tracked, Settings, f => progress(0.08 * f), ct);
        if (views.Count < MinViews) throw new ReconstructionFailedException($"only {views.Count} photos with capture data could be decoded");
        Stage("decode");
        if (Settings.RefinePoses) { views = Poses.PoseRefinement.Refine(views, bounds, parallel, log); Stage("poses"); }

        // Every photo gets depth: parts of the object that only a few low or steep shots see need each of them.
        var neighbours = NeighbourViews.Choose(views, bounds.Center, Settings.Neighbours);
        // A coarse pass through the whole sphere finds the object (a share of the photos is enough for its box);
        // the fine pass searches only the box round it.
        var sphere = new SearchVolume(bounds);
        var halved = EvenShare(views, Settings.CoarseViews).Select(v => v.Halved()).ToArray();
        var coarse = await DepthPassAsync(halved, NeighbourViews.Choose(halved, bounds.Center, Settings.Neighbours), sphere,
            Settings.CoarsePlanes, parallel, f => progress(0.08 + 0.1 * f));
        var coarseStep = 2 * bounds.Radius / Settings.CoarsePlanes;
        var search = SearchVolume.AroundObject(bounds, Points(halved, coarse), Settings.BoxMargin * bounds.Radius,
            1.5f * coarseStep) ?? sphere;
        coarse = null;
        log.LogInformation("Reconstruction: the object lies within {Min} to {Max}", search.Min, search.Max);
        Stage("coarse depth");
        var maps = await DepthPassAsync(views, neighbours, search, Settings.DepthPlanes, parallel, f => progress(0.18 + 0.42 * f));
        Stage("depth");

        var volume = new TsdfVolume(search.Min, search.Max, Settings.VolumeSide, Settings.TruncationVoxels);
        volume.Integrate(views, maps, search, parallel);
        maps = null;
        Stage("fusion");
        await progress(0.72);

        var options = MeshOptions.From(input);
        var mesh = SurfaceMesh.Build(volume, bounds, options, Settings, parallel, Inspect);
        volume = null;
        if (mesh.TriangleCount < 20)
            throw new ReconstructionFailedException("no photo shows a surface inside the guide sphere");
        Stage("mesh");
        await progress(0.8);

        var labels = FaceViews.Choose(mesh, views, parallel);
        Stage("views");
        await progress(0.86);
        var atlas = TextureAtlas.Bake(mesh, views, labels, input.TextureSize, options.ResizeTexture, Math.Max(input.TextureSize, 1024), parallel);
        Stage("texture");
        await progress(0.95);

        var placement = ModelPlacement.Of(mesh, bounds);
        var obj = ObjText.Write(mesh, atlas, placement);
        // The viewer loads the whole file at once: a text too large is reduced further.
        while (obj.Length >= Settings.MaxObjBytes && mesh.TriangleCount > 1000)
        {
            mesh = QuadricDecimation.Reduce(mesh, mesh.TriangleCount * 3 / 4);
            labels = FaceViews.Choose(mesh, views, parallel);
            atlas.Image.Dispose();
            atlas = TextureAtlas.Bake(mesh, views, labels, input.TextureSize, options.ResizeTexture, Math.Max(input.TextureSize, 1024), parallel);
            obj = ObjText.Write(mesh, atlas, placement);
        }
        Stage("obj");
        log.LogInformation("Reconstruction: {Triangles} triangles, {Vertices} vertices, texture {Side} px, seams' colour step {Before:0.0} levels before levelling and {After:0.0} after; {Stages}",
            mesh.TriangleCount, mesh.Positions.Count, atlas.Image.Width, atlas.SeamStep.Before, atlas.SeamStep.After, string.Join(", ", stages));
        await progress(1);
        return new ReconstructedModel(obj, ObjText.Mtl, atlas.Image, views.Count, placement.Json());
    }

    /// <summary>Depth for every view, then kept where its neighbours agree; in batches, so progress is reported as it goes.</summary>
    async Task<DepthMap[]> DepthPassAsync(IReadOnlyList<ScanView> views, int[][] neighbours, SearchVolume search, int planes,
        ParallelOptions parallel, Func<double, ValueTask> progress)
    {
        var raw = new DepthMap[views.Count];
        var batch = Math.Max(1, Settings.Threads);
        for (var start = 0; start < views.Count; start += batch)
        {
            var end = Math.Min(views.Count, start + batch);
            Parallel.For(start, end, parallel, v =>
                raw[v] = PlaneSweep.Compute(views[v], neighbours[v].Select(n => views[n]).ToArray(), search, planes, Settings));
            await progress(0.9 * end / views.Count);
        }
        Inspect?.Invoke($"raw depth {planes}", Points(views, raw), null);
        var maps = new DepthMap[views.Count];
        Parallel.For(0, views.Count, parallel, v =>
            maps[v] = DepthAgreement.Filter(v, views, raw, neighbours[v], 2, Math.Min(Settings.MinAgreeing, neighbours[v].Length)));
        Inspect?.Invoke($"agreeing depth {planes}", Points(views, maps), null);
        await progress(1);
        return maps;
    }

    /// <summary>At most <paramref name="count"/> items spread evenly through the capture order.</summary>
    static T[] EvenShare<T>(IReadOnlyList<T> items, int count) =>
        items.Count <= count ? items.ToArray() : Enumerable.Range(0, count).Select(i => items[(int)((long)i * items.Count / count)]).ToArray();

    /// <summary>Every other row and column's kept depth as a world point.</summary>
    static List<System.Numerics.Vector3> Points(IReadOnlyList<ScanView> views, IReadOnlyList<DepthMap> maps)
    {
        var points = new List<System.Numerics.Vector3>();
        for (var v = 0; v < views.Count; v++)
        {
            var map = maps[v];
            for (var y = 0; y < map.Height; y += 2)
            for (var x = 0; x < map.Width; x += 2)
            {
                var depth = map.Depth[y * map.Width + x];
                if (depth > 0) points.Add(views[v].DepthCamera.Unproject(x + 0.5f, y + 0.5f, depth));
            }
        }
        return points;
    }
}
