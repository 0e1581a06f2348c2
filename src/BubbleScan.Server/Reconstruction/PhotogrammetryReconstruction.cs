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

    /// <param name="threads">Threads at once; 0 leaves one core free.</param>
    public PhotogrammetryReconstruction(ILogger log, int threads = 0) : this(log, new ReconstructionSettings
    {
        Threads = threads > 0 ? threads : Math.Max(1, Environment.ProcessorCount - 1),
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
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Settings.Threads, CancellationToken = ct };
        var clock = Stopwatch.StartNew();
        var stages = new List<string>();
        void Stage(string name) { stages.Add($"{name} {clock.Elapsed.TotalSeconds:0.0} s"); clock.Restart(); }

        var views = await ScanPhotos.DecodeAsync(input, tracked, Settings, f => progress(0.08 * f), ct);
        if (views.Count < MinViews) throw new ReconstructionFailedException($"only {views.Count} photos with capture data could be decoded");
        Stage("decode");

        var neighbours = NeighbourViews.Choose(views, bounds.Center, Settings.Neighbours);
        var raw = new DepthMap[views.Count];
        var batch = Math.Max(1, Settings.Threads);
        for (var start = 0; start < views.Count; start += batch)
        {
            var end = Math.Min(views.Count, start + batch);
            Parallel.For(start, end, parallel, v =>
                raw[v] = PlaneSweep.Compute(views[v], neighbours[v].Select(n => views[n]).ToArray(), bounds, Settings));
            await progress(0.08 + 0.5 * end / views.Count);
        }
        Stage("depth");

        var step = 2 * bounds.Radius / Settings.DepthPlanes;
        var maps = new DepthMap[views.Count];
        Parallel.For(0, views.Count, parallel, v =>
            maps[v] = DepthAgreement.Filter(v, views, raw, neighbours[v], 2 * step, Math.Min(Settings.MinAgreeing, neighbours[v].Length)));
        raw = null;
        Stage("agreement");
        await progress(0.6);

        var volume = new TsdfVolume(bounds, Settings.VolumeSide);
        volume.Integrate(views, maps, bounds, parallel);
        maps = null;
        Stage("fusion");
        await progress(0.72);

        var options = MeshOptions.From(input);
        var mesh = SurfaceMesh.Build(volume, bounds, options, Settings, parallel);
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
        log.LogInformation("Reconstruction: {Triangles} triangles, {Vertices} vertices, texture {Side} px; {Stages}",
            mesh.TriangleCount, mesh.Positions.Count, atlas.Image.Width, string.Join(", ", stages));
        await progress(1);
        return new ReconstructedModel(obj, ObjText.Mtl, atlas.Image, views.Count, placement.Json());
    }
}
