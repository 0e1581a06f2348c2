using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.EndToEnd.Tests;

/// <summary>
/// Where the room's object lands in each photo of a scan, from the photo's own capture data and the
/// object's true mesh and place, which only a test reads: its centre's pixel, and the share of the
/// picture its silhouette covers.
/// </summary>
public static class PhotoFraming
{
    public sealed record Framing(string File, Vector2 Centre, float Coverage, int Width, int Height)
    {
        /// <summary>The centre's place in the picture in thirds: (0, 0) is the middle, ±0.5 the middle third's edges.</summary>
        public Vector2 Thirds => new((Centre.X / Width - 0.5f) * 3, (Centre.Y / Height - 0.5f) * 3);

        public bool CentreInMiddleThird => MathF.Abs(Thirds.X) < 0.5f && MathF.Abs(Thirds.Y) < 0.5f;

        public override string ToString() =>
            $"{File}: centre at ({Centre.X:0}, {Centre.Y:0}) of {Width}x{Height}, object covers {Coverage:P1}";
    }

    public static List<Framing> Of(World world, string imagesFolder)
    {
        var room = ArPlatform.Of(world).Room;
        var mesh = room.ScanObject.Mesh;
        var place = room.ScanObjectBase;
        var (min, max) = mesh.Bounds();
        var centre = place + (min + max) / 2;
        var corners = mesh.Positions.Select(p => p + place).ToArray();
        var framings = new List<Framing>();
        foreach (var file in Directory.GetFiles(imagesFolder, "*.png").Order())
        {
            var data = CaptureDataInImages.Find(File.ReadAllBytes(file)) ?? throw new InvalidDataException($"{Path.GetFileName(file)} has no capture data");
            if (!data.Project(centre, out var pixel, out _)) pixel = new Vector2(float.NaN);
            framings.Add(new Framing(Path.GetFileName(file), pixel, Coverage(data, corners, mesh.Triangles), data.Width, data.Height));
        }
        return framings;
    }

    // The silhouette drawn at a quarter of the photo's size: a pixel counts when its centre lies in a
    // projected triangle of the mesh.
    static float Coverage(BubbleScan.CaptureData.CaptureData data, Vector3[] corners, int[] triangles)
    {
        const int Down = 4;
        int w = data.Width / Down, h = data.Height / Down;
        var mask = new bool[w * h];
        var projected = new Vector2[corners.Length];
        var inFront = new bool[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            inFront[i] = data.Project(corners[i], out var p, out float depth) && depth > 0.01f;
            projected[i] = p / Down;
        }
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            if (!inFront[ia] || !inFront[ib] || !inFront[ic]) continue;
            Fill(mask, w, h, projected[ia], projected[ib], projected[ic]);
        }
        return mask.Count(m => m) / (float)mask.Length;
    }

    static void Fill(bool[] mask, int w, int h, Vector2 a, Vector2 b, Vector2 c)
    {
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float u = Cross(b - a, p - a) / area, v = Cross(c - b, p - b) / area, s = Cross(a - c, p - c) / area;
                if (u >= 0 && v >= 0 && s >= 0) mask[y * w + x] = true;
            }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
