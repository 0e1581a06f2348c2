namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Keeps a depth only where enough neighbouring views found the same surface: the pixel's point, projected
/// into a neighbour, must lie at that neighbour's own depth within a tolerance. Lone matches on
/// untextured or occluded parts rarely agree, so this removes most outliers.
/// </summary>
internal static class DepthAgreement
{
    /// <param name="tolerance">In depth steps of the view's sweep.</param>
    public static DepthMap Filter(int view, IReadOnlyList<ScanView> views, IReadOnlyList<DepthMap> maps, int[] neighbours,
        float tolerance, int minAgreeing)
    {
        tolerance *= maps[view].Step;
        var camera = views[view].DepthCamera;
        var source = maps[view];
        var kept = new DepthMap(source.Width, source.Height) { Step = source.Step };
        for (var y = 0; y < source.Height; y++)
        for (var x = 0; x < source.Width; x++)
        {
            var i = y * source.Width + x;
            var depth = source.Depth[i];
            if (depth <= 0) continue;
            var point = camera.Unproject(x + 0.5f, y + 0.5f, depth);
            var agreeing = 0;
            foreach (var n in neighbours)
            {
                if (!views[n].DepthCamera.Project(point, out var u, out var v, out var expected)) continue;
                var found = maps[n].At(u, v);
                if (found > 0 && MathF.Abs(found - expected) <= tolerance) agreeing++;
            }
            if (agreeing < minAgreeing) continue;
            kept.Depth[i] = depth;
        }
        return kept;
    }
}
