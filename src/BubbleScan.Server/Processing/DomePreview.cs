using System.Globalization;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace BubbleScan.Server.Processing;

/// <summary>
/// A preview in place of a full reconstruction: the photos, in capture order, are laid out as an atlas
/// and draped over a dome, one photo per patch, so the model shows what was captured from all round.
/// </summary>
public sealed class DomePreview : IReconstruction
{
    const float Radius = 0.5f;
    const int Subdivisions = 4;

    public async Task<ReconstructedModel> ReconstructAsync(ReconstructionInput input, Func<double, ValueTask> progress, CancellationToken ct)
    {
        var count = input.PhotoCount;
        var columns = (int)Math.Ceiling(Math.Sqrt(count));
        var rows = (count + columns - 1) / columns;
        var size = input.TextureSize;
        var cellWidth = Math.Max(1, size / columns);
        var cellHeight = Math.Max(1, size / rows);

        var cells = await DecodeCellsAsync(input, cellWidth, cellHeight, f => progress(f * 0.85), ct);
        try
        {
            if (cells.Count == 0) throw new InvalidDataException("no photo could be decoded");
            var texture = ComposeAtlas(cells, columns, rows, cellWidth, cellHeight, size);
            await progress(0.95);
            var obj = DomeObj(columns, rows, cellWidth, cellHeight, size);
            await progress(1);
            return new ReconstructedModel(obj, Mtl, texture, cells.Count);
        }
        finally
        {
            foreach (var cell in cells) cell.Dispose();
        }
    }

    // Zip entries are read one at a time (the archive is not thread-safe); decoding and shrinking,
    // the expensive part, run in parallel batches.
    static async Task<List<Image<Rgb24>>> DecodeCellsAsync(ReconstructionInput input, int width, int height,
        Func<double, ValueTask> progress, CancellationToken ct)
    {
        var batchSize = Math.Max(1, Environment.ProcessorCount);
        var cells = new List<Image<Rgb24>>(input.PhotoCount);
        try
        {
            for (var start = 0; start < input.PhotoCount; start += batchSize)
            {
                ct.ThrowIfCancellationRequested();
                var batch = Enumerable.Range(start, Math.Min(batchSize, input.PhotoCount - start)).Select(input.ReadPhoto).ToArray();
                var decoded = new Image<Rgb24>?[batch.Length];
                Parallel.For(0, batch.Length, new ParallelOptions { CancellationToken = ct, TaskScheduler = TaskScheduler.Current }, i =>
                {
                    var photo = input.DecodePhoto(batch[i]);
                    photo?.Mutate(x => x.Resize(width, height));
                    decoded[i] = photo;
                });
                cells.AddRange(decoded.OfType<Image<Rgb24>>());
                await progress((double)(start + batch.Length) / input.PhotoCount);
            }
            return cells;
        }
        catch
        {
            foreach (var cell in cells) cell.Dispose();
            throw;
        }
    }

    static Image<Rgba32> ComposeAtlas(List<Image<Rgb24>> cells, int columns, int rows, int cellWidth, int cellHeight, int size)
    {
        var atlas = new Image<Rgba32>(size, size, new Rgba32(128, 128, 128, 255));
        // Cells past the last photo repeat the photos from the start, so every patch of the dome is covered.
        atlas.Mutate(x =>
        {
            for (var i = 0; i < columns * rows; i++)
                x.DrawImage(cells[i % cells.Count], new Point(i % columns * cellWidth, i / columns * cellHeight), 1f);
        });
        return atlas;
    }

    const string Mtl = "newmtl preview\nKa 1 1 1\nKd 1 1 1\nKs 0 0 0\nd 1\nillum 1\nmap_Kd texture.png\n";

    /// <summary>
    /// Atlas row 0 (the top of the texture) is the crown of the dome and the last row its rim; the
    /// column runs round the dome so that, seen from outside, each photo reads the right way round.
    /// </summary>
    static string DomeObj(int columns, int rows, int cellWidth, int cellHeight, int size)
    {
        var obj = new StringBuilder();
        obj.Append("# BubbleScan dome preview\nmtllib model.mtl\no preview\n");
        var faces = new StringBuilder();
        var vertex = 1;
        const float inset = 0.5f; // half a texel, so that filtering never samples the neighbouring photo
        for (var row = 0; row < rows; row++)
        for (var column = 0; column < columns; column++)
        {
            var first = vertex;
            for (var t = 0; t <= Subdivisions; t++)
            for (var s = 0; s <= Subdivisions; s++)
            {
                var across = (column + (float)s / Subdivisions) / columns;
                var down = (row + (float)t / Subdivisions) / rows;
                var azimuth = across * 2 * MathF.PI;
                var elevation = (1 - down) * MathF.PI / 2;
                var x = MathF.Cos(elevation) * MathF.Cos(azimuth);
                var y = MathF.Sin(elevation);
                var z = -MathF.Cos(elevation) * MathF.Sin(azimuth);
                var u = (column * cellWidth + inset + (cellWidth - 2 * inset) * s / Subdivisions) / size;
                var v = 1 - (row * cellHeight + inset + (cellHeight - 2 * inset) * t / Subdivisions) / size;
                Line(obj, "v", x * Radius, y * Radius, z * Radius);
                Line(obj, "vt", u, v);
                Line(obj, "vn", x, y, z);
                vertex++;
            }
            for (var t = 0; t < Subdivisions; t++)
            for (var s = 0; s < Subdivisions; s++)
            {
                var topLeft = first + t * (Subdivisions + 1) + s;
                var bottomLeft = topLeft + Subdivisions + 1;
                Face(faces, topLeft, bottomLeft, bottomLeft + 1);
                // At the crown the top edge is a single point: its second triangle would have no area.
                if (!(row == 0 && t == 0)) Face(faces, topLeft, bottomLeft + 1, topLeft + 1);
            }
        }
        obj.Append("usemtl preview\ns 1\n").Append(faces);
        return obj.ToString();
    }

    static void Line(StringBuilder text, string kind, params float[] values)
    {
        text.Append(kind);
        // "+ 0f" turns -0 into 0, which reads better in the file.
        foreach (var value in values) text.Append(' ').Append((value + 0f).ToString("0.######", CultureInfo.InvariantCulture));
        text.Append('\n');
    }

    static void Face(StringBuilder text, int a, int b, int c) =>
        text.Append(CultureInfo.InvariantCulture, $"f {a}/{a}/{a} {b}/{b}/{b} {c}/{c}/{c}\n");
}
