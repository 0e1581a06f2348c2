/*
 * Checks that camera poses with known errors are brought back to the true ones of a synthetic
 * scene. The first test feeds BundleAdjustment exact corner tracks directly; the second runs
 * PoseRefinement.Refine on rendered photos read back from an archive; the third gives it pictures
 * with nothing to match. Perturb makes the errors from a seeded random source, so that runs
 * repeat, and Degrees measures the rotation error that is left.
 */
using System.Numerics;
using BubbleScan.Server.Reconstruction;
using BubbleScan.Server.Reconstruction.Poses;
using Microsoft.Extensions.Logging.Abstractions;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class PoseRefinementTests
{
    /// <summary>
    /// Twice the scene's default size and focal length: the same field of view, with four times the
    /// pixels.
    /// </summary>
    static readonly SyntheticScan Scene = new() { Width = 360, Height = 640, Focal = 660 };
    static readonly ParallelOptions Parallel = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };

    /// <summary>
    /// Moves the camera by the given distance and turns it by the given angle, each in a random
    /// direction of its own. The errors therefore have a fixed size, and with both at 0 the pose
    /// stays the same but for rounding.
    /// </summary>
    static CaptureData.CaptureData Perturb(Random random, CaptureData.CaptureData data, float metres, float degrees)
    {
        Vector3 Direction() => Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        return data with
        {
            Position = data.Position + metres * Direction(),
            Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Direction(), degrees * MathF.PI / 180) * data.Rotation),
        };
    }

    /// <summary>
    /// For unit quaternions the conjugate is the inverse, so the product is the turn that leads
    /// from b to a. The length of its logarithm is the angle in radians.
    /// </summary>
    static float Degrees(Quaternion a, Quaternion b) => BundleAdjustment.Log(a * Quaternion.Conjugate(b)).Length() * 180 / MathF.PI;

    [Fact]
    public void BundleAdjustment_FromPerturbedPoses_ConvergesToTheOnesTheCornersAndPriorAgreeOn()
    {
        var truth = Scene.Poses(12, [20, 50], 0.42f).ToArray();
        var random = new Random(3);
        var start = truth.Select(t => Perturb(random, t, 0.01f, 0.5f)).ToArray();
        // The points lie within 5 cm of the sphere's centre along each axis, where the cameras
        // aim.
        var points = Enumerable.Range(0, 400).Select(_ => SyntheticScan.SphereCenter + 0.1f * new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)).ToArray();
        var tracks = points.Select(p => truth.Select((t, j) => (j, t.Project(p, out var pixel, out _) ? pixel : default)).ToArray()).ToList();
        var intrinsics = truth.Select(t => new BundleAdjustment.Intrinsics(t.Fx, t.Fy, t.Cx, t.Cy)).ToArray();
        // Each coordinate is shifted by 0 to 5 mm, always upwards, so the starting points are off
        // by about 2.5 mm per axis as a whole, besides their scatter.
        var startPoints = points.Select(p => p + 0.005f * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
        // The true poses go in first, as the prior, and the perturbed ones as the start. Corners
        // alone leave the position, turn and scale of the whole scene free; the prior settles
        // them, so the result can be compared with the truth directly.
        var adjustment = new BundleAdjustment(intrinsics, truth.Select(t => t.Rotation).ToArray(), truth.Select(t => t.Position).ToArray(),
            start.Select(g => g.Rotation).ToArray(), start.Select(g => g.Position).ToArray(), startPoints, tracks);

        adjustment.Run(Parallel);

        Assert.True(adjustment.Errors().Max() < 0.05f, $"reprojection error {adjustment.Errors().Max():0.000} px");
        for (var j = 0; j < truth.Length; j++)
        {
            Assert.True(Vector3.Distance(adjustment.Positions[j], truth[j].Position) < 5e-5f, $"photo {j} off by {Vector3.Distance(adjustment.Positions[j], truth[j].Position) * 1000:0.000} mm");
            Assert.True(Degrees(adjustment.Rotations[j], truth[j].Rotation) < 0.005f, $"photo {j} turned by {Degrees(adjustment.Rotations[j], truth[j].Rotation):0.0000}°");
        }
    }

    /// <summary>
    /// Rendered on first use and shared by both cases below. AsOrdered keeps the photos in shot
    /// order although they are rendered in parallel.
    /// </summary>
    static readonly Lazy<byte[][]> Photos = new(() =>
        Scene.Poses(16, [15, 40, 65], 0.42f).AsParallel().AsOrdered().Select(Scene.Photo).ToArray());

    // The frame is fixed only by the given poses on average, so with 48 photos perturbed by 10 mm and 0.5° it is off by
    // about 10 / √48 mm and 0.5 / √48° as a whole; each photo's bounds allow for that.
    [Theory]
    [InlineData(0f, 0f, 1.0f, 0.12f, 2f, 0.3f)]
    [InlineData(0.01f, 0.5f, 2f, 0.15f, 4f, 0.4f)]
    public async Task TrackedPoses_AreCorrectedFromThePhotos(float metres, float degrees, float meanMm, float meanDegrees, float maxMm, float maxDegrees)
    {
        using var scan = new ScanArchive(Photos.Value);
        var input = scan.Input();
        var settings = new ReconstructionSettings { Threads = Parallel.MaxDegreeOfParallelism };
        var (tracked, _, _) = ScanPhotos.ReadCaptureData(input);
        var bounds = ScanPhotos.ChooseBounds(tracked)!.Value.Bounds;
        var random = new Random(15);
        // The archive carries the true poses, so tracked serves as the truth later on; only this
        // copy is perturbed.
        var given = tracked.Select(t => (t.Photo, Perturb(random, t.Data, metres, degrees))).ToList();
        var views = await ScanPhotos.DecodeAsync(input, given, settings, _ => ValueTask.CompletedTask, CancellationToken.None);

        var refined = PoseRefinement.Refine(views, bounds, Parallel, NullLogger.Instance);

        var truth = tracked.ToDictionary(t => t.Photo, t => t.Data);
        var shifts = refined.Select(v => Vector3.Distance(v.Data.Position, truth[v.Photo].Position)).ToArray();
        var turns = refined.Select(v => Degrees(v.Data.Rotation, truth[v.Photo].Rotation)).ToArray();
        // The same photos must come back in the same order, with none dropped.
        Assert.Equal(views.Select(v => v.Photo), refined.Select(v => v.Photo));
        Assert.True(shifts.Average() * 1000 < meanMm && turns.Average() < meanDegrees, $"mean error {shifts.Average() * 1000:0.00} mm, {turns.Average():0.000}°");
        // The largest error has its own limit because one stray photo hardly moves the mean: 20 mm
        // in one of 48 adds only about 0.4 mm.
        Assert.True(shifts.Max() * 1000 < maxMm && turns.Max() < maxDegrees, $"largest error {shifts.Max() * 1000:0.00} mm, {turns.Max():0.000}°");
    }

    [Fact]
    public void PhotosOfAPlainSurface_KeepTheirGivenPoses()
    {
        // Nothing to match on a plain grey surface: the given poses are all there is to go on.
        var given = Scene.Poses(8, [30], 0.42f).ToArray();
        var views = given.Select((data, i) =>
        {
            var camera = new PinholeCamera(data, 1);
            // The float picture stays at 0 and the colour bytes at 128 throughout, so neither has
            // an edge or corner to find.
            return new ScanView(i, data, camera, new float[camera.Width * camera.Height], camera, Enumerable.Repeat((byte)128, 3 * camera.Width * camera.Height).ToArray());
        }).ToList();
        var bounds = new ScanBounds(SyntheticScan.SphereCenter, SyntheticScan.SphereRadius, Vector3.Zero, Vector3.UnitY);

        var refined = PoseRefinement.Refine(views, bounds, Parallel, NullLogger.Instance);

        // Compared exactly, without a tolerance: the poses must come back as given, not solved
        // again to nearly the same values.
        Assert.Equal(given.Select(g => (g.Position, g.Rotation)), refined.Select(v => (v.Data.Position, v.Data.Rotation)));
    }
}
