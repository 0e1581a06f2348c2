using System.Numerics;

namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Levenberg–Marquardt over every photo's pose and every track's point at once: reprojection errors in pixels
/// under a Huber loss, so a wrong match pulls only linearly, and a prior drawing each pose toward the one it was
/// given, which fixes the frame (position, turn and scale) to the given poses' on average. The points are
/// eliminated per point (the Schur complement), leaving a dense system of six unknowns per photo.
/// </summary>
internal sealed class BundleAdjustment
{
    public readonly record struct Intrinsics(float Fx, float Fy, float Cx, float Cy);

    /// <summary>Pixels beyond which an error counts linearly.</summary>
    public float HuberPixels { get; init; } = 2f;
    /// <summary>How far a phone's tracked pose may be believed off: its position in metres and its turn in radians.</summary>
    public const float TrackedMetres = 0.01f, TrackedRadians = 0.5f * MathF.PI / 180;
    public float PriorMetres { get; init; } = TrackedMetres;
    public float PriorRadians { get; init; } = TrackedRadians;
    public int MaxIterations { get; init; } = 20;

    readonly Intrinsics[] intrinsics;
    readonly Quaternion[] priorRotations;
    readonly Vector3[] priorPositions;
    public Quaternion[] Rotations { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Points { get; }
    // Observations sorted by point: those of point i are pointStart[i]..pointStart[i + 1].
    readonly int[] pointStart;
    readonly int[] cameraOf;
    readonly Vector2[] pixels;

    /// <param name="priorRotations">The given poses, which the prior draws toward.</param>
    /// <param name="rotations">The poses to start from.</param>
    /// <param name="tracks">For each point, the (camera, pixel) pairs that see it.</param>
    public BundleAdjustment(Intrinsics[] intrinsics, Quaternion[] priorRotations, Vector3[] priorPositions,
        Quaternion[] rotations, Vector3[] positions, Vector3[] points, IReadOnlyList<(int Camera, Vector2 Pixel)[]> tracks)
    {
        this.intrinsics = intrinsics;
        this.priorRotations = priorRotations;
        this.priorPositions = priorPositions;
        Rotations = [.. rotations];
        Positions = [.. positions];
        Points = [.. points];
        pointStart = new int[tracks.Count + 1];
        for (var i = 0; i < tracks.Count; i++) pointStart[i + 1] = pointStart[i] + tracks[i].Length;
        cameraOf = tracks.SelectMany(t => t.Select(o => o.Camera)).ToArray();
        pixels = tracks.SelectMany(t => t.Select(o => o.Pixel)).ToArray();
    }

    public int CameraCount => Positions.Length;
    public int ObservationCount => cameraOf.Length;

    /// <summary>The camera of every observation.</summary>
    public IReadOnlyList<int> CameraObservations() => cameraOf;

    /// <summary>The reprojection error of every observation under the current estimate, in pixels.</summary>
    public float[] Errors()
    {
        var errors = new float[ObservationCount];
        for (var i = 0; i + 1 < pointStart.Length; i++)
        for (var o = pointStart[i]; o < pointStart[i + 1]; o++)
            errors[o] = Residual(cameraOf[o], Points[i], pixels[o], out _).Length();
        return errors;
    }

    /// <summary>Runs to convergence; returns the iterations taken.</summary>
    public int Run(ParallelOptions parallel)
    {
        var lambda = 1e-3;
        var cost = Cost(Rotations, Positions, Points);
        var iterations = 0;
        for (; iterations < MaxIterations; iterations++)
        {
            var system = Linearise(parallel);
            var improved = false;
            for (var attempt = 0; attempt < 8 && !improved; attempt++)
            {
                var step = system.Solve(lambda, parallel);
                if (step is null) { lambda *= 10; continue; }
                var (cameraStep, pointStep) = step.Value;
                var rotations = new Quaternion[CameraCount];
                var positions = new Vector3[CameraCount];
                for (var j = 0; j < CameraCount; j++)
                {
                    var turn = new Vector3((float)cameraStep[6 * j], (float)cameraStep[6 * j + 1], (float)cameraStep[6 * j + 2]);
                    rotations[j] = Quaternion.Normalize(Exp(turn) * Rotations[j]);
                    positions[j] = Positions[j] + new Vector3((float)cameraStep[6 * j + 3], (float)cameraStep[6 * j + 4], (float)cameraStep[6 * j + 5]);
                }
                var points = new Vector3[Points.Length];
                for (var i = 0; i < points.Length; i++) points[i] = Points[i] + pointStep[i];
                var newCost = Cost(rotations, positions, points);
                if (newCost < cost)
                {
                    var relative = (cost - newCost) / cost;
                    rotations.CopyTo(Rotations, 0);
                    positions.CopyTo(Positions, 0);
                    points.CopyTo(Points, 0);
                    cost = newCost;
                    lambda = Math.Max(1e-7, lambda * 0.3);
                    improved = true;
                    if (relative < 1e-5) return iterations + 1;
                }
                else lambda *= 5;
            }
            if (!improved) break;
        }
        return iterations;
    }

    double Cost(Quaternion[] rotations, Vector3[] positions, Vector3[] points)
    {
        var cost = 0.0;
        for (var i = 0; i + 1 < pointStart.Length; i++)
        for (var o = pointStart[i]; o < pointStart[i + 1]; o++)
        {
            var j = cameraOf[o];
            var c = Vector3.Transform(points[i] - positions[j], Quaternion.Conjugate(rotations[j]));
            if (c.Z <= 1e-6f) { cost += 1e3 * HuberPixels; continue; }
            var k = intrinsics[j];
            var e = new Vector2(k.Cx + k.Fx * c.X / c.Z, k.Cy - k.Fy * c.Y / c.Z) - pixels[o];
            cost += Huber(e.Length());
        }
        for (var j = 0; j < CameraCount; j++)
        {
            var (turn, shift) = PriorResiduals(rotations[j], positions[j], j);
            cost += 0.5 * (turn.LengthSquared() + shift.LengthSquared());
        }
        return cost;
    }

    double Huber(double e) => e <= HuberPixels ? 0.5 * e * e : HuberPixels * (e - 0.5 * HuberPixels);

    (Vector3 Turn, Vector3 Shift) PriorResiduals(Quaternion rotation, Vector3 position, int j) =>
        (Log(rotation * Quaternion.Conjugate(priorRotations[j])) / PriorRadians, (position - priorPositions[j]) / PriorMetres);

    Vector2 Residual(int camera, Vector3 point, Vector2 pixel, out Vector3 inCamera)
    {
        inCamera = Vector3.Transform(point - Positions[camera], Quaternion.Conjugate(Rotations[camera]));
        var k = intrinsics[camera];
        var z = MathF.Max(inCamera.Z, 1e-6f);
        return new Vector2(k.Cx + k.Fx * inCamera.X / z, k.Cy - k.Fy * inCamera.Y / z) - pixel;
    }

    /// <summary>The normal equations at the current estimate, reweighted for the Huber loss.</summary>
    NormalEquations Linearise(ParallelOptions parallel)
    {
        var m = CameraCount;
        var system = new NormalEquations(m, Points.Length, pointStart, cameraOf);
        // Per observation: its camera block J_c (2×6), point block J_p (2×3), residual and weight.
        Parallel.For(0, Points.Length, parallel, i =>
        {
            Span<Vector3> columns = stackalloc Vector3[6];
            for (var o = pointStart[i]; o < pointStart[i + 1]; o++)
            {
                var j = cameraOf[o];
                var r = Residual(j, Points[i], pixels[o], out var c);
                var e = r.Length();
                var w = e <= HuberPixels ? 1f : HuberPixels / e;
                var k = intrinsics[j];
                var z = MathF.Max(c.Z, 1e-6f);
                // d(u, v)/dc for the projection u = cx + fx·x/z, v = cy − fy·y/z.
                var du = new Vector3(k.Fx / z, 0, -k.Fx * c.X / (z * z));
                var dv = new Vector3(0, -k.Fy / z, k.Fy * c.Y / (z * z));
                var toCamera = Quaternion.Conjugate(Rotations[j]);
                var offset = Points[i] - Positions[j];
                // dc/dX = Rᵀ, dc/dC = −Rᵀ, dc/dturn = Rᵀ[X − C]× for a turn applied on the world side.
                columns[0] = Vector3.Transform(Vector3.Cross(offset, Vector3.UnitX), toCamera);
                columns[1] = Vector3.Transform(Vector3.Cross(offset, Vector3.UnitY), toCamera);
                columns[2] = Vector3.Transform(Vector3.Cross(offset, Vector3.UnitZ), toCamera);
                columns[3] = -Vector3.Transform(Vector3.UnitX, toCamera);
                columns[4] = -Vector3.Transform(Vector3.UnitY, toCamera);
                columns[5] = -Vector3.Transform(Vector3.UnitZ, toCamera);
                for (var p = 0; p < 6; p++)
                {
                    system.Jc[12 * o + p] = Vector3.Dot(du, columns[p]);
                    system.Jc[12 * o + 6 + p] = Vector3.Dot(dv, columns[p]);
                }
                for (var p = 0; p < 3; p++)
                {
                    system.Jp[6 * o + p] = -system.Jc[12 * o + 3 + p];
                    system.Jp[6 * o + 3 + p] = -system.Jc[12 * o + 9 + p];
                }
                system.R[2 * o] = r.X;
                system.R[2 * o + 1] = r.Y;
                system.W[o] = w;
            }
        });
        for (var j = 0; j < m; j++)
        {
            var (turn, shift) = PriorResiduals(Rotations[j], Positions[j], j);
            system.AddPrior(j, turn, shift, 1 / PriorRadians, 1 / PriorMetres);
        }
        return system;
    }

    static Quaternion Exp(Vector3 turn)
    {
        var angle = turn.Length();
        return angle < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(turn / angle, angle);
    }

    /// <summary>The rotation vector (axis times angle) of a unit quaternion.</summary>
    public static Vector3 Log(Quaternion q)
    {
        if (q.W < 0) q = Quaternion.Negate(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        var s = v.Length();
        return s < 1e-12f ? 2 * v : v * (2 * MathF.Atan2(s, q.W) / s);
    }
}
