namespace BubbleScan.Server.Reconstruction.Poses;

/// <summary>
/// Pairwise matches joined into tracks: the corners of several photos that show one point. A match that would
/// put two corners of one photo into a track joins two different points, so it is left out.
/// </summary>
internal static class FeatureTracks
{
    /// <param name="offsets">The first global feature number of each view (features of view v are offsets[v]..offsets[v + 1]).</param>
    /// <returns>Each track as its (view, feature) observations, two or more.</returns>
    public static List<(int View, int Feature)[]> Join(int[] offsets, IEnumerable<(int ViewA, int A, int ViewB, int B)> matches)
    {
        var parent = Enumerable.Range(0, offsets[^1]).ToArray();
        var members = new Dictionary<int, List<(int View, int Feature)>>();
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        List<(int View, int Feature)> Members(int root, int view) =>
            members.TryGetValue(root, out var list) ? list : members[root] = [(view, root - offsets[view])];

        foreach (var (viewA, a, viewB, b) in matches)
        {
            int ra = Find(offsets[viewA] + a), rb = Find(offsets[viewB] + b);
            if (ra == rb) continue;
            var ma = Members(ra, viewA);
            var mb = Members(rb, viewB);
            if (ma.Any(x => mb.Any(y => y.View == x.View))) continue;
            var (big, small, bigRoot, smallRoot) = ma.Count >= mb.Count ? (ma, mb, ra, rb) : (mb, ma, rb, ra);
            parent[smallRoot] = bigRoot;
            big.AddRange(small);
            members.Remove(smallRoot);
        }
        return members.Values.Where(t => t.Count >= 2).Select(t => t.ToArray()).ToList();
    }
}
