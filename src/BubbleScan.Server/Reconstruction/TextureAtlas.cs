using System.Numerics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// One texture for the whole mesh: faces coloured from the same photo and joined by edges form a chart;
/// each chart's rectangle of that photo is copied, scaled alike for all, into a shelf-packed atlas, with a
/// margin of the photo's own pixels round it so filtering at a chart's edge never reads a neighbour's colour,
/// and with its colours levelled to its neighbours' at the seams.
/// </summary>
internal sealed class TextureAtlas
{
    const int Margin = 2;
    static readonly Rgba32 Unseen = new(128, 128, 128, 255);

    /// <summary>Texture coordinates of each face corner (three per face), OBJ style: v = 0 at the image's bottom.</summary>
    public required Vector2[] CornerUv { get; init; }
    /// <summary>The chart of each face, so corners of one vertex in one chart share their coordinates.</summary>
    public required int[] FaceChart { get; init; }
    public required Image<Rgba32> Image { get; init; }
    /// <summary>The mean colour step across the charts' seams before and after levelling, in levels of 255.</summary>
    public (float Before, float After) SeamStep { get; init; }

    /// <param name="resize">Bake at the photos' own resolution, then resize to <paramref name="side"/>; otherwise sample straight into that side.</param>
    public static TextureAtlas Bake(TriangleMesh mesh, IReadOnlyList<ScanView> views, int[] labels, int side, bool resize,
        int maxSide, ParallelOptions parallel)
    {
        var charts = Charts(mesh, labels);
        var faceChart = new int[mesh.TriangleCount];
        var photoUv = new Vector2[mesh.Triangles.Count];
        var boxes = new (Vector2 Min, Vector2 Max)[charts.Count];
        for (var c = 0; c < charts.Count; c++)
        {
            var (label, faces) = charts[c];
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var f in faces)
            {
                faceChart[f] = c;
                for (var k = 0; k < 3; k++)
                {
                    var uv = Vector2.Zero;
                    if (label >= 0 && views[label].ColorCamera.Project(mesh.Positions[mesh.Triangles[3 * f + k]], out var u, out var v, out _))
                        uv = new Vector2(u, v);
                    photoUv[3 * f + k] = uv;
                    min = Vector2.Min(min, uv);
                    max = Vector2.Max(max, uv);
                }
            }
            boxes[c] = (min, max);
        }

        var (gains, stepBefore, stepAfter) = SeamLevelling.Gains(mesh, views, charts.Select(c => c.Label).ToArray(), faceChart);

        var area = boxes.Sum(b => (double)(b.Max.X - b.Min.X + 1) * (b.Max.Y - b.Min.Y + 1));
        int bakeSide;
        float scale;
        (int X, int Y)[]? places;
        if (resize)
        {
            // The photos' own resolution, in the smallest square that holds it.
            scale = 1;
            bakeSide = 64;
            while ((places = Pack(boxes, scale, bakeSide)) is null && bakeSide < maxSide) bakeSide *= 2;
            if (places is null) (scale, places) = PackShrinking(boxes, area, bakeSide, 1);
        }
        else
        {
            // A small texture is baked larger and shrunk, so the charts' margins still fit.
            bakeSide = Math.Max(side, 1024);
            // Up to twice the photos' resolution: beyond that the texture only grows, not sharpens.
            (scale, places) = PackShrinking(boxes, area, side, 2);
        }

        var pixels = new Rgba32[bakeSide * bakeSide];
        Array.Fill(pixels, Unseen);
        Parallel.For(0, charts.Count, parallel, c =>
        {
            var label = charts[c].Label;
            if (label < 0) return;
            var (min, max) = boxes[c];
            var (px, py) = places[c];
            var (w, h) = Size(boxes[c], scale);
            var view = views[label];
            var gain = gains[c];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = view.SampleColor(min.X + (x + 0.5f - Margin) / scale, min.Y + (y + 0.5f - Margin) / scale);
                var color = Vector3.Min(new Vector3(r, g, b) * gain + new Vector3(0.5f), new Vector3(255));
                pixels[(py + y) * bakeSide + px + x] = new Rgba32((byte)color.X, (byte)color.Y, (byte)color.Z, 255);
            }
        });

        var cornerUv = new Vector2[photoUv.Length];
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            var c = faceChart[f];
            var (px, py) = places[c];
            var (w, h) = Size(boxes[c], scale);
            for (var k = 0; k < 3; k++)
            {
                var atlas = charts[c].Label < 0
                    ? new Vector2(px + w / 2f, py + h / 2f)
                    : new Vector2(px + Margin + (photoUv[3 * f + k].X - boxes[c].Min.X) * scale,
                        py + Margin + (photoUv[3 * f + k].Y - boxes[c].Min.Y) * scale);
                cornerUv[3 * f + k] = new Vector2(atlas.X / bakeSide, 1 - atlas.Y / bakeSide);
            }
        }

        var image = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(pixels, bakeSide, bakeSide);
        if (bakeSide != side) image.Mutate(x => x.Resize(side, side, KnownResamplers.Lanczos3));
        return new TextureAtlas { CornerUv = cornerUv, FaceChart = faceChart, Image = image, SeamStep = (stepBefore, stepAfter) };
    }

    /// <summary>Connected faces of one label; faces no photo sees form one chart of label −1.</summary>
    static List<(int Label, List<int> Faces)> Charts(TriangleMesh mesh, int[] labels)
    {
        var neighbours = MeshAdjacency.FaceNeighbours(mesh);
        var chartOf = new int[mesh.TriangleCount];
        Array.Fill(chartOf, -1);
        var charts = new List<(int, List<int>)>();
        var unseen = new List<int>();
        var stack = new Stack<int>();
        for (var start = 0; start < mesh.TriangleCount; start++)
        {
            if (chartOf[start] >= 0) continue;
            if (labels[start] < 0) { unseen.Add(start); chartOf[start] = int.MaxValue; continue; }
            var faces = new List<int>();
            var id = charts.Count;
            chartOf[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var f = stack.Pop();
                faces.Add(f);
                foreach (var n in neighbours[f])
                    if (chartOf[n] < 0 && labels[n] == labels[start]) { chartOf[n] = id; stack.Push(n); }
            }
            charts.Add((labels[start], faces));
        }
        if (unseen.Count > 0) charts.Add((-1, unseen));
        return charts;
    }

    static (int W, int H) Size((Vector2 Min, Vector2 Max) box, float scale) =>
        ((int)MathF.Ceiling((box.Max.X - box.Min.X) * scale) + 2 * Margin + 1,
         (int)MathF.Ceiling((box.Max.Y - box.Min.Y) * scale) + 2 * Margin + 1);

    static (float Scale, (int X, int Y)[] Places) PackShrinking((Vector2 Min, Vector2 Max)[] boxes, double area, int side, float maxScale)
    {
        var scale = (float)Math.Min(maxScale, Math.Sqrt(0.8 * side * side / Math.Max(1, area)));
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var places = Pack(boxes, scale, side);
            if (places is not null) return (scale, places);
            scale *= 0.92f;
        }
        throw new Processing.ReconstructionFailedException("the texture's pieces do not fit into one atlas");
    }

    /// <summary>Shelf packing, tallest first; null when the rectangles do not fit.</summary>
    static (int X, int Y)[]? Pack((Vector2 Min, Vector2 Max)[] boxes, float scale, int side)
    {
        var order = Enumerable.Range(0, boxes.Length).OrderByDescending(i => Size(boxes[i], scale).H).ToArray();
        var places = new (int, int)[boxes.Length];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = Size(boxes[i], scale);
            if (w > side) return null;
            if (x + w > side) { x = 0; y += shelf; shelf = 0; }
            if (y + h > side) return null;
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return places;
    }
}
