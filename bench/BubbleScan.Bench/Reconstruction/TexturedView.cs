/*
 * Scores a reconstructed model against a real photo by drawing it in software from the same pose.
 * Compare parses the OBJ text, moves its vertices by the JSON position and rotation, and
 * rasterises each triangle into a depth and a colour buffer of the pose's size. It then walks the
 * silhouette and returns the median colour difference, from 0 to 255, with the number of pixels
 * judged.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// A result rendered unlit from a photo's pose (z-buffer, perspective-correct texture coordinates, nearest
/// texel), compared with that photo inside the true object's silhouette: the median absolute difference.
/// </summary>
public static class TexturedView
{
    public static (double Median, int Pixels) Compare(string obj, string modelJson, Image<Rgb24> texture, Image<Rgb24> photo,
        CaptureData.CaptureData pose, bool[] silhouette)
    {
        using var json = JsonDocument.Parse(modelJson);
        var p = json.RootElement.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var r = json.RootElement.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        var position = new Vector3(p[0], p[1], p[2]);
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var faces = new List<(int V, int T)[]>();
        foreach (var line in obj.Split('\n'))
        {
            var s = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (s.Length == 0) continue;
            float F(int i) => float.Parse(s[i], CultureInfo.InvariantCulture);
            if (s[0] == "v") v.Add(Vector3.Transform(new Vector3(F(1), F(2), F(3)), rotation) + position);
            else if (s[0] == "vt") vt.Add(new Vector2(F(1), F(2)));
            else if (s[0] == "f") faces.Add(s.Skip(1).Select(c => { var k = c.Split('/'); return (int.Parse(k[0], CultureInfo.InvariantCulture) - 1, int.Parse(k[1], CultureInfo.InvariantCulture) - 1); }).ToArray());
        }
        int w = pose.Width, h = pose.Height;
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        // Null marks a pixel that no triangle has covered.
        var colour = new Rgb24?[w * h];
        foreach (var face in faces)
        {
            var screen = new Vector3[3];
            var uv = new Vector2[3];
            var visible = true;
            for (var k = 0; k < 3 && visible; k++)
            {
                visible = pose.Project(v[face[k].V], out var pixel, out var z);
                screen[k] = new Vector3(pixel, z);
                uv[k] = vt[face[k].T];
            }
            // A face with any corner that Project rejects is dropped whole, not clipped.
            if (!visible) continue;
            // Twice the signed area. The weights below are divided by it, sign included, so
            // triangles of either winding are drawn and depth decides between them.
            var area = (screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y) - (screen[1].Y - screen[0].Y) * (screen[2].X - screen[0].X);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)screen.Min(a => a.X)), x1 = Math.Min(w - 1, (int)screen.Max(a => a.X) + 1);
            int y0 = Math.Max(0, (int)screen.Min(a => a.Y)), y1 = Math.Min(h - 1, (int)screen.Max(a => a.Y) + 1);
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                var w0 = ((screen[1].X - cx) * (screen[2].Y - cy) - (screen[1].Y - cy) * (screen[2].X - cx)) / area;
                var w1 = ((screen[2].X - cx) * (screen[0].Y - cy) - (screen[2].Y - cy) * (screen[0].X - cx)) / area;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Reciprocal depth, not depth, is linear across the screen: midway between depths
                // 1 and 3 it is 0.667, giving depth 1.5 rather than 2.
                var inverse = w0 / screen[0].Z + w1 / screen[1].Z + w2 / screen[2].Z;
                if (1 / inverse >= depth[y * w + x]) continue;
                depth[y * w + x] = 1 / inverse;
                // Coordinates are blended as u/z and then divided by 1/z. In that midway case, u
                // running from 0 to 1 gives 0.25.
                var u = (w0 * uv[0].X / screen[0].Z + w1 * uv[1].X / screen[1].Z + w2 * uv[2].X / screen[2].Z) / inverse;
                var t = (w0 * uv[0].Y / screen[0].Z + w1 * uv[1].Y / screen[1].Z + w2 * uv[2].Y / screen[2].Z) / inverse;
                // OBJ's vertical coordinate starts at the bottom and image rows at the top, hence
                // 1 - t. Clamping keeps a coordinate of exactly 1 on the last texel.
                colour[y * w + x] = texture[Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1),
                    Math.Clamp((int)((1 - t) * texture.Height), 0, texture.Height - 1)];
            }
        }
        var differences = new List<int>();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            if (!silhouette[y * w + x]) continue;
            // A pixel of the true object that the model does not cover counts as the largest difference.
            if (colour[y * w + x] is not { } c) { differences.Add(255); continue; }
            var real = photo[x, y];
            differences.Add((Math.Abs(c.R - real.R) + Math.Abs(c.G - real.G) + Math.Abs(c.B - real.B)) / 3);
        }
        differences.Sort();
        // An even count takes the upper middle value: 2, 5, 9, 255 gives 9. An empty silhouette
        // gives NaN and 0.
        return (differences.Count == 0 ? double.NaN : differences[differences.Count / 2], differences.Count);
    }
}
