namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// One usable photo: its capture data, a grey image for matching at the depth scale and the colour
/// photo for texturing, each with its own camera.
/// </summary>
internal sealed class ScanView(int photo, CaptureData.CaptureData data, PinholeCamera depthCamera, float[] gray,
    PinholeCamera colorCamera, byte[] rgb)
{
    /// <summary>The photo's index in the upload (capture order).</summary>
    public int Photo { get; } = photo;
    public CaptureData.CaptureData Data { get; } = data;
    public PinholeCamera DepthCamera { get; } = depthCamera;
    /// <summary>Luminance 0 to 1, row by row from the top.</summary>
    public float[] Gray { get; } = gray;
    public PinholeCamera ColorCamera { get; } = colorCamera;
    /// <summary>RGB bytes, row by row from the top.</summary>
    public byte[] Rgb { get; } = rgb;

    /// <summary>The same view with its grey image halved each way (2×2 means), for a coarse first pass.</summary>
    public ScanView Halved()
    {
        var camera = new PinholeCamera(Data, DepthCamera.Width / 2 / (float)Data.Width);
        int w = camera.Width, h = camera.Height, sw = DepthCamera.Width, sh = DepthCamera.Height;
        var gray = new float[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1), y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            gray[y * w + x] = 0.25f * (Gray[y0 * sw + x0] + Gray[y0 * sw + x1] + Gray[y1 * sw + x0] + Gray[y1 * sw + x1]);
        }
        return new ScanView(Photo, Data, camera, gray, ColorCamera, Rgb);
    }

    /// <summary>The grey value at a pixel position (top-left origin, pixel centres at .5), bilinear; NaN outside.</summary>
    public float SampleGray(float u, float v)
    {
        var w = DepthCamera.Width;
        var h = DepthCamera.Height;
        var x = u - 0.5f;
        var y = v - 0.5f;
        if (x < 0 || y < 0 || x > w - 1 || y > h - 1) return float.NaN;
        var x0 = Math.Min((int)x, w - 2);
        var y0 = Math.Min((int)y, h - 2);
        var fx = x - x0;
        var fy = y - y0;
        var i = y0 * w + x0;
        var top = Gray[i] + (Gray[i + 1] - Gray[i]) * fx;
        var bottom = Gray[i + w] + (Gray[i + w + 1] - Gray[i + w]) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>The colour at a pixel position of the colour photo, bilinear, clamped to the frame.</summary>
    public (float R, float G, float B) SampleColor(float u, float v)
    {
        var w = ColorCamera.Width;
        var h = ColorCamera.Height;
        var x = Math.Clamp(u - 0.5f, 0, w - 1.001f);
        var y = Math.Clamp(v - 0.5f, 0, h - 1.001f);
        var x0 = Math.Min((int)x, Math.Max(0, w - 2));
        var y0 = Math.Min((int)y, Math.Max(0, h - 2));
        var fx = x - x0;
        var fy = y - y0;
        var x1 = Math.Min(x0 + 1, w - 1);
        var y1 = Math.Min(y0 + 1, h - 1);
        float Channel(int c)
        {
            float At(int px, int py) => Rgb[(py * w + px) * 3 + c];
            var top = At(x0, y0) + (At(x1, y0) - At(x0, y0)) * fx;
            var bottom = At(x0, y1) + (At(x1, y1) - At(x0, y1)) * fx;
            return top + (bottom - top) * fy;
        }
        return (Channel(0), Channel(1), Channel(2));
    }
}
