namespace BubbleScan.Server.Reconstruction;

/// <summary>Keeps the object alone: nothing at or below the support plane, nothing at the sphere's edge, and only its large pieces.</summary>
internal static class MeshCleanup
{
    /// <summary>Drops faces with a corner within <paramref name="planeMargin"/> of the plane (or below it) or outside the sphere.</summary>
    public static TriangleMesh CutToBounds(TriangleMesh mesh, ScanBounds bounds, float planeMargin, float sphereMargin) =>
        mesh.Keep(f =>
        {
            for (var k = 0; k < 3; k++)
            {
                var p = mesh.Positions[mesh.Triangles[3 * f + k]];
                if (bounds.HeightAbovePlane(p) < planeMargin || !bounds.InSphere(p, sphereMargin)) return false;
            }
            return true;
        });

    /// <summary>The connected pieces whose area is at least <paramref name="share"/> of the largest one's.</summary>
    public static TriangleMesh KeepLargePieces(TriangleMesh mesh, float share)
    {
        var parent = Enumerable.Range(0, mesh.Positions.Count).ToArray();
        int Find(int v)
        {
            while (parent[v] != v) { parent[v] = parent[parent[v]]; v = parent[v]; }
            return v;
        }
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            var a = Find(mesh.Triangles[3 * f]);
            for (var k = 1; k < 3; k++)
            {
                var b = Find(mesh.Triangles[3 * f + k]);
                if (a != b) parent[b] = a;
            }
        }
        var area = new Dictionary<int, float>();
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            var root = Find(mesh.Triangles[3 * f]);
            area[root] = area.GetValueOrDefault(root) + mesh.FaceNormal(f).Length() / 2;
        }
        if (area.Count == 0) return mesh;
        var largest = area.Values.Max();
        return mesh.Keep(f => area[Find(mesh.Triangles[3 * f])] >= share * largest);
    }
}
