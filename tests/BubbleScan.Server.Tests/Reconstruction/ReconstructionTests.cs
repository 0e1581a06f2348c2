/*
 * Runs the whole photogrammetry reconstruction on small scans and judges what it returns. The
 * cylinder test measures the mesh against the known surface for accuracy and completeness, with
 * the default view limit and with a lower one. The other tests cover photos without capture data
 * and a guide sphere placed in empty air. They go through the ReconstructAsync helper, which
 * supplies reduced settings and collects progress and log lines for the checks.
 */
using System.Numerics;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Reconstruction;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class ReconstructionTests
{
    /// <summary>
    /// Reduced sizes keep the runs short. An image side of 320 equals the longer side of the
    /// scene's 180 × 320 photos.
    /// </summary>
    static readonly ReconstructionSettings Small = new()
    {
        Threads = Math.Max(2, Environment.ProcessorCount / 2),
        DepthImageSide = 320, TextureImageSide = 320, DepthPlanes = 64, VolumeSide = 96,
    };

    static readonly SyntheticScan Scene = new();

    static readonly Lazy<byte[][]> CylinderPhotos = new(() =>
        Scene.Poses(16, [15, 40, 65], 0.42f).AsParallel().AsOrdered().Select(Scene.Photo).ToArray());

    static async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, List<double>? progress = null, LogCapture? log = null,
        ReconstructionSettings? settings = null)
    {
        var reconstruction = new PhotogrammetryReconstruction(log?.CreateLogger("test") ?? NullLogger.Instance, settings ?? Small);
        return await reconstruction.ReconstructAsync(input, f => { progress?.Add(f); return ValueTask.CompletedTask; }, CancellationToken.None);
    }

    [Theory]
    [InlineData(0)]
    // Of more photos than the reconstruction holds at once, an even share round the shell does as well.
    [InlineData(30)]
    public async Task Cylinder_IsReconstructedOnItsTrueSurface_WithoutTheTable(int maxViews)
    {
        using var scan = new ScanArchive(CylinderPhotos.Value);
        var progress = new List<double>();
        var log = new LogCapture();
        // A maxViews of 0 leaves the setting's own limit in place, under which the 48 photos are
        // expected to fit; 30 forces a choice among them.
        using var model = await ReconstructAsync(scan.Input(), progress, log, maxViews > 0 ? Small with { MaxViews = maxViews } : Small);
        Console.WriteLine(log.Text);
        if (maxViews > 0) Assert.Contains($"Reconstruction: {maxViews} of the 48 tracked photos are used, spread evenly", log.Text);
        else Assert.DoesNotContain("tracked photos are used", log.Text);
        var mesh = ResultMesh.Read(model);
        // Set RECON_DUMP to a folder to keep the model for viewing; the checks do not depend on
        // it.
        if (Environment.GetEnvironmentVariable("RECON_DUMP") is { } dump)
        {
            Directory.CreateDirectory(dump);
            File.WriteAllText(Path.Combine(dump, "model.obj"), model.Obj);
            File.WriteAllText(Path.Combine(dump, "model.mtl"), model.Mtl);
            SixLabors.ImageSharp.ImageExtensions.SaveAsPng(model.Texture, Path.Combine(dump, "texture.png"));
        }

        var h = SyntheticScan.CylinderHeight;
        // Accuracy is measured from mesh to object. Sorting the distances lets the 95th percentile
        // be read by index, about 19,000 of 20,000.
        var distances = mesh.Samples(20_000, 1).Select(p => MathF.Abs(SyntheticScan.DistanceToObject(p))).Order().ToArray();
        var mean = distances.Average();
        var p95 = distances[(int)(0.95 * distances.Length)];
        var truth = SyntheticScan.SurfaceSamples(5_000, 2);
        var samples = mesh.Samples(60_000, 3);
        // Completeness is measured the other way, from object to mesh: a true point is covered
        // when a mesh sample lies within 3% of the height, 3.6 mm. An exact mesh with holes would
        // pass the distance checks but fail here.
        var covered = truth.Count(t => samples.Any(s => Vector3.DistanceSquared(s, t) < 0.03f * h * 0.03f * h)) / (float)truth.Count;
        Console.WriteLine($"cylinder: {mesh.Faces.Count} faces, mean {mean / h:0.0000} h, p95 {p95 / h:0.0000} h, completeness {covered:P1}");

        Assert.True(mean < 0.02f * h, $"mean distance {mean / h:0.0000} h");
        Assert.True(p95 < 0.06f * h, $"95th percentile {p95 / h:0.0000} h");
        Assert.True(covered > 0.8f, $"completeness {covered:P1}");
        // The table is the plane y = 0, so a vertex lower than 2% of the height, 2.4 mm, counts as
        // table.
        Assert.True(mesh.World.All(p => p.Y > 0.02f * h), "nothing of the table top");
        Assert.Equal(mesh.World.Count, mesh.Normals);
        // A vertex on a texture seam can need several texture coordinates, so there may be more of
        // these than vertices, but not fewer.
        Assert.True(mesh.TexCoords >= mesh.World.Count);
        Assert.Equal(512, model.Texture.Width);
        // Equal to its own sorted copy only if the progress never falls.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, progress[^1]);
    }

    [Fact]
    public async Task PhotosWithoutCaptureData_KeepTheDomePreview_AndTheLogSaysSo()
    {
        using var scan = new ScanArchive(Enumerable.Range(0, 4).Select(i => Photos.Encode(Photos.Kind.Png, 48, 64, i)));
        var log = new LogCapture();
        using var model = await ReconstructAsync(scan.Input(), log: log);
        Assert.Null(model.ModelJson);
        Assert.StartsWith("# BubbleScan dome preview", model.Obj);
        Assert.Contains("Reconstruction path: dome preview (0 of 4 photos carry tracked capture data", log.Text);
    }

    [Fact]
    public async Task ASphereWithNothingInIt_FailsWithItsReason()
    {
        // The same photos, but the guide sphere placed in the empty air beside the cylinder.
        var poses = Scene.Poses(8, [30], 0.42f).Select(p => p with { SphereCenter = new Vector3(0.25f, 0.3f, 0), SphereRadius = 0.04f });
        // The photos still show the unchanged scene; only the sphere in their capture data has
        // moved. Its edge stays 16 cm clear of the cylinder's side and 26 cm above the table.
        using var scan = new ScanArchive(poses.Select(Scene.Photo));
        var failure = await Assert.ThrowsAsync<ReconstructionFailedException>(() => ReconstructAsync(scan.Input()));
        Assert.Equal("no photo shows a surface inside the guide sphere", failure.Message);
    }
}
