/*
 * Rasterises a mesh into a depth image in plain software. Each vertex is projected once, then each
 * face fills the pixels whose centres it covers, keeping the smaller depth. Pixels that no face
 * covers stay at positive infinity, so a comparison with them never reports something in front.
 */
using System.Numerics;

namespace BubbleScan.Server.Reconstruction;

/// <summary>The mesh's nearest depth at each pixel of a camera, for telling which faces a photo sees.</summary>
internal static class DepthBuffer
{
    public static float[] Render(TriangleMesh mesh, PinholeCamera camera)
    {
        int width = camera.Width, height = camera.Height;
        var depth = new float[width * height];
        Array.Fill(depth, float.PositiveInfinity);
        var projected = new Vector3[mesh.Positions.Count];
        // A vertex that does not project gets depth -1, which makes the loop below drop each face
        // using it whole instead of clipping it.
        for (var i = 0; i < projected.Length; i++)
            projected[i] = camera.Project(mesh.Positions[i], out var u, out var v, out var z) ? new Vector3(u, v, z) : new Vector3(0, 0, -1);
        var t = mesh.Triangles;
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            Vector3 a = projected[t[3 * f]], b = projected[t[3 * f + 1]], c = projected[t[3 * f + 2]];
            if (a.Z <= 0 || b.Z <= 0 || c.Z <= 0) continue;
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // A face seen edge-on covers no pixels, and its area is the divisor below.
            if (MathF.Abs(area) < 1e-12f) continue;
            var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            // Depth is interpolated as 1/z, which is linear across the image.
            float ia = 1 / a.Z, ib = 1 / b.Z, ic = 1 / c.Z;
            for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside the face for
                // either winding, so back faces hide things too.
                var wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                var wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                var wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                // Halfway between depths 1 and 3 this gives 1 / (0.5 + 0.1667) = 1.5, not 2.
                var z = 1 / (wa * ia + wb * ib + wc * ic);
                var i = y * width + x;
                if (z < depth[i]) depth[i] = z;
            }
        }
        return depth;
    }
}
