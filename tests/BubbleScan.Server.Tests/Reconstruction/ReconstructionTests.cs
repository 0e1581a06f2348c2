using System.Numerics;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Reconstruction;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class ReconstructionTests
{
    static readonly ReconstructionSettings Small = new()
    {
        Threads = Math.Max(2, Environment.ProcessorCount / 2),
        DepthImageSide = 320, TextureImageSide = 320, DepthPlanes = 64, VolumeSide = 96,
    };

    static readonly SyntheticScan Scene = new();

    static readonly Lazy<byte[][]> CylinderPhotos = new(() =>
        Scene.Poses(16, [15, 40, 65], 0.42f).AsParallel().AsOrdered().Select(Scene.Photo).ToArray());

    static async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, List<double>? progress = null)
    {
        var reconstruction = new PhotogrammetryReconstruction(NullLogger.Instance, Small);
        return await reconstruction.ReconstructAsync(input, f => { progress?.Add(f); return ValueTask.CompletedTask; }, CancellationToken.None);
    }

    [Fact]
    public async Task Cylinder_IsReconstructedOnItsTrueSurface_WithoutTheTable()
    {
        using var scan = new ScanArchive(CylinderPhotos.Value);
        var progress = new List<double>();
        using var model = await ReconstructAsync(scan.Input(), progress);
        var mesh = ResultMesh.Read(model);

        var h = SyntheticScan.CylinderHeight;
        var distances = mesh.Samples(20_000, 1).Select(p => MathF.Abs(SyntheticScan.DistanceToObject(p))).Order().ToArray();
        var mean = distances.Average();
        var p95 = distances[(int)(0.95 * distances.Length)];
        var truth = SyntheticScan.SurfaceSamples(5_000, 2);
        var samples = mesh.Samples(60_000, 3);
        var covered = truth.Count(t => samples.Any(s => Vector3.DistanceSquared(s, t) < 0.03f * h * 0.03f * h)) / (float)truth.Count;
        Console.WriteLine($"cylinder: {mesh.Faces.Count} faces, mean {mean / h:0.0000} h, p95 {p95 / h:0.0000} h, completeness {covered:P1}");

        Assert.True(mean < 0.02f * h, $"mean distance {mean / h:0.0000} h");
        Assert.True(p95 < 0.06f * h, $"95th percentile {p95 / h:0.0000} h");
        Assert.True(covered > 0.8f, $"completeness {covered:P1}");
        Assert.True(mesh.World.All(p => p.Y > 0.005f), "nothing of the table top");
        Assert.Equal(mesh.World.Count, mesh.Normals);
        Assert.True(mesh.TexCoords >= mesh.World.Count);
        Assert.Equal(512, model.Texture.Width);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, progress[^1]);
    }
}
