using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// For each view, the views to match it against: the nearest in angle round the sphere's centre, but
/// not so near that the baseline gives no depth.
/// </summary>
internal static class NeighbourViews
{
    const float MinDegrees = 3f;
    const float MaxDegrees = 40f;

    public static int[][] Choose(IReadOnlyList<ScanView> views, Vector3 center, int count)
    {
        var directions = views.Select(v => Vector3.Normalize(v.DepthCamera.Position - center)).ToArray();
        var minCos = MathF.Cos(MinDegrees * MathF.PI / 180);
        var maxCos = MathF.Cos(MaxDegrees * MathF.PI / 180);
        var result = new int[views.Count][];
        for (var i = 0; i < views.Count; i++)
        {
            var candidates = new List<(int View, float Cos)>();
            for (var j = 0; j < views.Count; j++)
            {
                if (j == i) continue;
                var cos = Vector3.Dot(directions[i], directions[j]);
                // Both must look at the centre's side of the sphere for their pictures to overlap.
                if (cos < minCos && cos > maxCos && Vector3.Dot(views[i].DepthCamera.Forward, views[j].DepthCamera.Forward) > 0.5f)
                    candidates.Add((j, cos));
            }
            result[i] = candidates.OrderByDescending(c => c.Cos).Take(count).Select(c => c.View).ToArray();
        }
        return result;
    }
}
