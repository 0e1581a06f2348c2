using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// A truncated signed distance volume over a cube round the object: each voxel averages, over the
/// views that see it, its distance in front of (+) or behind (−) the surface along the view, clamped to
/// ±1 truncation widths. Voxels far behind every surface stay unseen, so only the surface band is kept.
/// </summary>
internal sealed class TsdfVolume
{
    public int Side { get; }
    public Vector3 Origin { get; }
    public float VoxelSize { get; }
    public float Truncation { get; }
    /// <summary>Signed distance in truncation widths, x fastest, then y, then z.</summary>
    public float[] Distance { get; }
    public float[] Weight { get; }

    /// <summary>A cube of <paramref name="side"/> voxels a side from <paramref name="min"/>, wide enough for <paramref name="max"/>.</summary>
    public TsdfVolume(Vector3 min, Vector3 max, int side, float truncationVoxels = 3f)
        : this(side, min, MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z)) / (side - 1), 0)
    {
        Truncation = truncationVoxels * VoxelSize;
    }

    TsdfVolume(int side, Vector3 origin, float voxelSize, float truncation)
    {
        Side = side;
        Origin = origin;
        VoxelSize = voxelSize;
        Truncation = truncation;
        Distance = new float[side * side * side];
        Weight = new float[side * side * side];
    }

    /// <summary>
    /// The same volume on a coarser grid (trilinear; a voxel is seen only where all eight it reads were), whose
    /// surface comes out with about <paramref name="factor"/>² as many triangles: a remeshing of the same shape.
    /// </summary>
    public TsdfVolume Resampled(float factor, ParallelOptions parallel)
    {
        var side = Math.Max(8, (int)MathF.Round((Side - 1) * factor) + 1);
        var voxel = VoxelSize * (Side - 1) / (side - 1);
        var coarse = new TsdfVolume(side, Origin, voxel, Truncation);
        Parallel.For(0, side, parallel, z =>
        {
            for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var g = new Vector3(x, y, z) * (voxel / VoxelSize);
                int gx = Math.Min((int)g.X, Side - 2), gy = Math.Min((int)g.Y, Side - 2), gz = Math.Min((int)g.Z, Side - 2);
                float fx = g.X - gx, fy = g.Y - gy, fz = g.Z - gz;
                float distance = 0, weight = float.MaxValue;
                for (var c = 0; c < 8; c++)
                {
                    int dx = c & 1, dy = c >> 1 & 1, dz = c >> 2;
                    var i = IndexOf(gx + dx, gy + dy, gz + dz);
                    weight = Math.Min(weight, Weight[i]);
                    distance += Distance[i] * (dx == 1 ? fx : 1 - fx) * (dy == 1 ? fy : 1 - fy) * (dz == 1 ? fz : 1 - fz);
                }
                if (weight <= 0) continue;
                var at = coarse.IndexOf(x, y, z);
                coarse.Distance[at] = distance;
                coarse.Weight[at] = weight;
            }
        });
        return coarse;
    }

    public Vector3 PointOf(int x, int y, int z) => Origin + new Vector3(x, y, z) * VoxelSize;

    public int IndexOf(int x, int y, int z) => (z * Side + y) * Side + x;

    /// <summary>Adds every view's depths; only voxels inside the search volume and not below the plane's band are touched.</summary>
    public void Integrate(IReadOnlyList<ScanView> views, IReadOnlyList<DepthMap> maps, SearchVolume search, ParallelOptions parallel)
    {
        var bounds = search.Sphere;
        Parallel.For(0, Side, parallel, z =>
        {
            for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
            {
                var point = PointOf(x, y, z);
                if (!search.Contains(point) || bounds.HeightAbovePlane(point) < -2 * Truncation) continue;
                float sum = 0, weight = 0;
                for (var v = 0; v < views.Count; v++)
                {
                    var camera = views[v].DepthCamera;
                    if (!camera.Project(point, out var u, out var row, out var depth)) continue;
                    var found = maps[v].At(u, row);
                    if (found <= 0) continue;
                    var distance = found - depth;
                    if (distance < -Truncation) continue;
                    sum += Math.Min(1f, distance / Truncation);
                    weight += 1;
                }
                if (weight == 0) continue;
                var i = IndexOf(x, y, z);
                Distance[i] = sum / weight;
                Weight[i] = weight;
            }
        });
    }
}
