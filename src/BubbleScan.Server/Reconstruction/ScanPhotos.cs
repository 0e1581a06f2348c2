using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.Server.Processing;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using Capture = BubbleScan.CaptureData.CaptureData;

namespace BubbleScan.Server.Reconstruction;

/// <summary>The photos a reconstruction can use and the guide sphere and plane they were taken round.</summary>
internal static class ScanPhotos
{
    /// <summary>The capture data of every tracked photo, read without decoding any image; the others are counted.</summary>
    public static (List<(int Photo, Capture Data)> Tracked, int Without, int NotTracking) ReadCaptureData(ReconstructionInput input)
    {
        var tracked = new List<(int, Capture)>();
        int without = 0, notTracking = 0;
        for (var i = 0; i < input.PhotoCount; i++)
        {
            var data = CaptureDataInImages.Find(input.ReadPhoto(i));
            if (data is null || data.Width <= 0 || data.Height <= 0 || data.Fx <= 0 || data.Fy <= 0) without++;
            else if (!data.IsTracking) notTracking++;
            else tracked.Add((i, data));
        }
        return (tracked, without, notTracking);
    }

    /// <summary>The guide sphere of the highest shell build, and its plane; null when no photo carries a sphere.</summary>
    public static (ScanBounds Bounds, string? Note)? ChooseBounds(IReadOnlyList<(int Photo, Capture Data)> tracked)
    {
        var withSphere = tracked.Where(t => t.Data.SphereCenter is not null && t.Data.SphereRadius > 0).ToList();
        if (withSphere.Count == 0) return null;
        var chosen = withSphere.MaxBy(t => t.Data.Build).Data;
        var distinct = withSphere.Select(t => (t.Data.SphereCenter!.Value, t.Data.SphereRadius!.Value)).Distinct().Count();
        string? note = distinct > 1
            ? $"the photos carry {distinct} guide spheres; the sphere of build {chosen.Build} is used"
            : null;
        var center = chosen.SphereCenter!.Value;
        var radius = chosen.SphereRadius!.Value;
        var normal = chosen.PlaneNormal is { } n && n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY;
        var point = chosen.PlanePoint ?? center - radius * normal;
        return (new ScanBounds(center, radius, point, normal), note);
    }

    /// <summary>Decodes the tracked photos into views, in parallel batches (the archive itself is read one entry at a time).</summary>
    public static async Task<List<ScanView>> DecodeAsync(ReconstructionInput input, IReadOnlyList<(int Photo, Capture Data)> tracked,
        ReconstructionSettings settings, Func<double, ValueTask> progress, CancellationToken ct)
    {
        var views = new List<ScanView>(tracked.Count);
        var batchSize = Math.Max(1, settings.Threads) * 2;
        // The loops run on the scheduler the work was started on: the worker may give it low-priority threads of its own.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = settings.Threads, CancellationToken = ct, TaskScheduler = TaskScheduler.Current };
        for (var start = 0; start < tracked.Count; start += batchSize)
        {
            var batch = tracked.Skip(start).Take(batchSize).Select(t => (t.Photo, t.Data, Bytes: input.ReadPhoto(t.Photo))).ToArray();
            var decoded = new ScanView?[batch.Length];
            Parallel.For(0, batch.Length, parallel, i => decoded[i] = Decode(input, batch[i].Photo, batch[i].Data, batch[i].Bytes, settings));
            views.AddRange(decoded.OfType<ScanView>());
            await progress((double)(start + batch.Length) / tracked.Count);
        }
        return views;
    }

    static ScanView? Decode(ReconstructionInput input, int photo, Capture data, byte[] bytes, ReconstructionSettings settings)
    {
        using var image = input.DecodePhoto(bytes);
        if (image is null) return null;
        // Capture data written for another size than the image would put every pixel in the wrong place.
        if (image.Width != data.Width || image.Height != data.Height) return null;
        var longSide = Math.Max(data.Width, data.Height);
        var colorCamera = new PinholeCamera(data, Math.Min(1f, (float)settings.TextureImageSide / longSide));
        var depthCamera = new PinholeCamera(data, Math.Min(1f, (float)settings.DepthImageSide / longSide));

        using var color = colorCamera.Width == image.Width ? image.Clone() : image.Clone(x => x.Resize(colorCamera.Width, colorCamera.Height));
        var rgb = new byte[colorCamera.Width * colorCamera.Height * 3];
        color.CopyPixelDataTo(rgb);

        using var small = image.Clone(x => x.Resize(depthCamera.Width, depthCamera.Height));
        var pixels = new Rgb24[depthCamera.Width * depthCamera.Height];
        small.CopyPixelDataTo(pixels);
        var gray = new float[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
            gray[i] = (0.299f * pixels[i].R + 0.587f * pixels[i].G + 0.114f * pixels[i].B) / 255f;
        return new ScanView(photo, data, depthCamera, gray, colorCamera, rgb);
    }
}
