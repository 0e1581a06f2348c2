using System.Numerics;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Corrects each photo's tracked pose from the photos themselves before any depth is computed: corners matched
/// between neighbouring photos near the epipolar lines the given poses predict, joined into tracks, triangulated
/// and bundle adjusted with a prior toward the given poses, so the model stays in the AR world's frame. A second
/// round matches again in a narrow band round the corrected poses' lines, which finds more and surer matches.
/// </summary>
internal static class PoseRefinement
{
    const int Neighbours = 6;
    /// <summary>Pixels round the corrected poses' epipolar lines searched in the second round.</summary>
    const float NarrowBand = 4f;
    /// <summary>Reprojection error, in pixels, beyond which an observation is taken for a wrong match and dropped.</summary>
    const float OutlierPixels = 3f;
    /// <summary>Photos seeing fewer points than this keep their given pose: too little to correct it from.</summary>
    const int MinObservations = 12;
    /// <summary>Iterations before and after the outliers are dropped: each round only has to bring the poses near enough for the next.</summary>
    const int FirstIterations = 6, SecondIterations = 5;

    public static List<ScanView> Refine(IReadOnlyList<ScanView> views, ScanBounds bounds, ParallelOptions parallel, ILogger log)
    {
        var priorRotations = views.Select(v => Quaternion.Normalize(v.Data.Rotation)).ToArray();
        var priorPositions = views.Select(v => v.Data.Position).ToArray();
        var intrinsics = views.Select(v => new BundleAdjustment.Intrinsics(v.ColorCamera.Fx, v.ColorCamera.Fy, v.ColorCamera.Cx, v.ColorCamera.Cy)).ToArray();
        var cameras = views.Select(v => v.ColorCamera).ToArray();
        // How far two photos' tracking errors may move a corner off its predicted line, at the object's distance.
        var wideBands = views.Select(v => 2 * v.ColorCamera.Fx * (BundleAdjustment.TrackedRadians
            + BundleAdjustment.TrackedMetres / MathF.Max(0.05f, Vector3.Distance(v.Data.Position, bounds.Center)))).ToArray();

        var features = new CornerFeatures[views.Count];
        var indexCell = (int)MathF.Ceiling(wideBands.Max() / 2);
        Parallel.For(0, views.Count, parallel, v =>
            features[v] = CornerFeatures.Detect(views[v].Rgb, views[v].ColorCamera.Width, views[v].ColorCamera.Height, indexCell));
        var offsets = new int[views.Count + 1];
        for (var v = 0; v < views.Count; v++) offsets[v + 1] = offsets[v] + features[v].Count;
        var pairs = NeighbourViews.Choose(views, bounds.Center, Neighbours)
            .SelectMany((list, a) => list.Select(b => (A: Math.Min(a, b), B: Math.Max(a, b)))).Distinct().ToArray();

        var rotations = priorRotations;
        var positions = priorPositions;
        BundleAdjustment? adjusted = null;
        var summary = "";
        foreach (var narrow in new[] { false, true })
        {
            var pairMatches = new List<(int, int, int, int)>[pairs.Length];
            Parallel.For(0, pairs.Length, parallel, p =>
            {
                var (a, b) = pairs[p];
                var dc = Vector3.Distance(cameras[a].Position, bounds.Center);
                var band = narrow ? NarrowBand : Math.Max(wideBands[a], wideBands[b]);
                var found = EpipolarMatching.Find(features[a], cameras[a], features[b], cameras[b], 0.2f * dc, 5 * dc, band);
                pairMatches[p] = EpipolarOffsets.Consistent(found, features[b], cameras[b], MathF.Max(2, 0.004f * cameras[b].Fx), p)
                    .Select(m => (a, m.A, b, m.B)).ToList();
            });
            var tracks = FeatureTracks.Join(offsets, pairMatches.SelectMany(m => m));
            var maxError = narrow ? NarrowBand : wideBands.Max();
            var pixels = tracks.Select(t => t.Select(o => (o.View, features[o.View].Positions[o.Feature])).ToArray()).ToList();
            var (points, observed) = Triangulate(pixels, cameras, maxError);
            if (points.Count < 8 * views.Count)
            {
                log.LogInformation("Reconstruction: poses kept as given ({Points} points matched, too few to correct them)", points.Count);
                return [.. views];
            }
            adjusted = new BundleAdjustment(intrinsics, priorRotations, priorPositions, rotations, positions, [.. points], observed) { MaxIterations = FirstIterations };
            var before = Rms(adjusted.Errors());
            var iterations = adjusted.Run(parallel);
            // Wrong matches left after the loss has damped them are dropped, and the rest adjusted once more.
            var errors = adjusted.Errors();
            var (kept, keptObserved) = WithoutOutliers(adjusted.Points, observed, errors);
            adjusted = new BundleAdjustment(intrinsics, priorRotations, priorPositions, adjusted.Rotations, adjusted.Positions, kept, keptObserved) { MaxIterations = SecondIterations };
            iterations += adjusted.Run(parallel);
            rotations = adjusted.Rotations;
            positions = adjusted.Positions;
            for (var v = 0; v < views.Count; v++)
                cameras[v] = SameSize(views[v].Data with { Position = positions[v], Rotation = rotations[v] }, views[v].ColorCamera);
            summary += $"{(narrow ? "; narrow" : "wide")} round {kept.Length} points, {adjusted.ObservationCount} observations, " +
                $"rms {before:0.00} to {Rms(adjusted.Errors()):0.00} px in {iterations} iterations";
        }

        var seen = new int[views.Count];
        foreach (var camera in adjusted!.CameraObservations()) seen[camera]++;
        var result = new List<ScanView>(views.Count);
        var shifts = new List<float>();
        var turns = new List<float>();
        for (var v = 0; v < views.Count; v++)
        {
            if (seen[v] < MinObservations) { result.Add(views[v]); continue; }
            shifts.Add(Vector3.Distance(positions[v], priorPositions[v]));
            turns.Add(BundleAdjustment.Log(rotations[v] * Quaternion.Conjugate(priorRotations[v])).Length() * 180 / MathF.PI);
            result.Add(WithPose(views[v], views[v].Data with { Position = positions[v], Rotation = rotations[v] }));
        }
        shifts.Sort();
        turns.Sort();
        log.LogInformation("Reconstruction: poses of {Refined} of {Photos} photos refined ({Summary}); median correction {Shift:0.0} mm and {Turn:0.00}°, largest {MaxShift:0.0} mm and {MaxTurn:0.00}°",
            shifts.Count, views.Count, summary, Median(shifts) * 1000, Median(turns), (shifts.Count > 0 ? shifts[^1] : 0) * 1000, turns.Count > 0 ? turns[^1] : 0);
        return result;
    }

    /// <summary>
    /// Each track's point as the nearest to all its rays; kept when the rays meet at a useful angle, in front of
    /// every photo and within the given error of every corner.
    /// </summary>
    static (List<Vector3> Points, List<(int Camera, Vector2 Pixel)[]> Observed) Triangulate(List<(int View, Vector2 Pixel)[]> tracks,
        PinholeCamera[] cameras, float maxError)
    {
        var points = new List<Vector3>();
        var observed = new List<(int, Vector2)[]>();
        var minParallax = MathF.Cos(2 * MathF.PI / 180);
        Span<double> a = stackalloc double[9];
        Span<double> b = stackalloc double[3];
        Span<double> inverse = stackalloc double[9];
        foreach (var track in tracks)
        {
            a.Clear();
            b.Clear();
            var directions = new Vector3[track.Length];
            for (var k = 0; k < track.Length; k++)
            {
                var (view, pixel) = track[k];
                var camera = cameras[view];
                var d = Vector3.Normalize(Vector3.Transform(camera.CameraRay(pixel.X, pixel.Y), camera.ToWorldAxes));
                directions[k] = d;
                var c = camera.Position;
                // Σ (I − d dᵀ) x = Σ (I − d dᵀ) c.
                for (var r = 0; r < 3; r++)
                for (var s = 0; s < 3; s++)
                {
                    var m = (r == s ? 1.0 : 0.0) - Component(d, r) * Component(d, s);
                    a[3 * r + s] += m;
                    b[r] += m * Component(c, s);
                }
            }
            var widest = 1f;
            for (var k = 0; k < track.Length; k++)
            for (var l = k + 1; l < track.Length; l++)
                widest = MathF.Min(widest, Vector3.Dot(directions[k], directions[l]));
            if (widest > minParallax || !SpanMath.Invert3(a, inverse, 1e-12)) continue;
            var point = new Vector3((float)(inverse[0] * b[0] + inverse[1] * b[1] + inverse[2] * b[2]),
                (float)(inverse[3] * b[0] + inverse[4] * b[1] + inverse[5] * b[2]), (float)(inverse[6] * b[0] + inverse[7] * b[1] + inverse[8] * b[2]));
            var good = true;
            foreach (var (view, pixel) in track)
            {
                if (!cameras[view].Project(point, out var u, out var v, out var depth) || depth < 0.02f
                    || Vector2.Distance(new Vector2(u, v), pixel) > maxError) { good = false; break; }
            }
            if (!good) continue;
            points.Add(point);
            observed.Add(track);
        }
        return (points, observed);
    }

    static (Vector3[] Points, List<(int Camera, Vector2 Pixel)[]> Observed) WithoutOutliers(Vector3[] points,
        List<(int Camera, Vector2 Pixel)[]> observed, float[] errors)
    {
        var keptPoints = new List<Vector3>();
        var keptObserved = new List<(int, Vector2)[]>();
        var o = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var good = observed[i].Where((_, k) => errors[o + k] <= OutlierPixels).ToArray();
            o += observed[i].Length;
            if (good.Length < 2) continue;
            keptPoints.Add(points[i]);
            keptObserved.Add(good);
        }
        return ([.. keptPoints], keptObserved);
    }

    /// <summary>The view with a new pose, its images and their sizes unchanged.</summary>
    static ScanView WithPose(ScanView view, CaptureData.CaptureData data) =>
        new(view.Photo, data, SameSize(data, view.DepthCamera), view.Gray, SameSize(data, view.ColorCamera), view.Rgb);

    static PinholeCamera SameSize(CaptureData.CaptureData data, PinholeCamera like)
    {
        var camera = new PinholeCamera(data, like.Width / (float)data.Width);
        if (camera.Width != like.Width || camera.Height != like.Height) camera = new PinholeCamera(data, like.Height / (float)data.Height);
        if (camera.Width != like.Width || camera.Height != like.Height) throw new InvalidOperationException("a camera's size changed with its pose");
        return camera;
    }

    static double Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static float Rms(float[] errors) => errors.Length == 0 ? 0 : MathF.Sqrt(errors.Sum(e => e * e) / errors.Length);

    static float Median(List<float> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}
