using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Smooths without shrinking: each pass moves vertices towards their neighbours' mean by λ, then away by μ
/// (μ slightly larger than λ), which damps the noise of the surface while keeping its size.
/// </summary>
internal static class TaubinSmoothing
{
    public static void Apply(TriangleMesh mesh, float lambda, int passes, ParallelOptions parallel)
    {
        if (lambda <= 0 || passes <= 0) return;
        // The pass band's edge at 0.1: 1/λ + 1/μ = 0.1.
        var mu = 1f / (0.1f - 1f / lambda);
        var neighbours = MeshAdjacency.VertexNeighbours(mesh);
        var current = mesh.Positions.ToArray();
        var next = new Vector3[current.Length];
        for (var pass = 0; pass < passes; pass++)
        {
            Step(current, next, neighbours, lambda, parallel);
            Step(next, current, neighbours, mu, parallel);
        }
        for (var i = 0; i < current.Length; i++) mesh.Positions[i] = current[i];
    }

    static void Step(Vector3[] from, Vector3[] to, int[][] neighbours, float factor, ParallelOptions parallel) =>
        Parallel.For(0, from.Length, parallel, i =>
        {
            var around = neighbours[i];
            if (around.Length == 0) { to[i] = from[i]; return; }
            var mean = Vector3.Zero;
            foreach (var n in around) mean += from[n];
            mean /= around.Length;
            to[i] = from[i] + factor * (mean - from[i]);
        });
}
