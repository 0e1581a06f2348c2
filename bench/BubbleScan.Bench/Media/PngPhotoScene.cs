using BubbleScan.Platform.Graphics;

namespace BubbleScan.Bench.Media;

/// <summary>
/// A deterministic photo-like picture of a room: a lit plaster wall, a plank floor, a table with an
/// object on it, soft shadows and sensor noise. Flat colours would flatter any compressor; this has the
/// texture and noise of a real capture.
/// </summary>
public static class PngPhotoScene
{
    public static Image Render(int width, int height, PixelFormat format = PixelFormat.Rgb8, uint seed = 1)
    {
        var image = new Image(width, height, format);
        int bpp = image.BytesPerPixel;
        Parallel.For(0, height, row =>
        {
            // Image rows are bottom first; the scene is laid out top first.
            Span<byte> dst = image.Row(height - 1 - row);
            uint rng = Hash((uint)row * 0x9E3779B9u ^ seed);
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width, v = (float)row / height;
                Shade(u, v, width, height, seed, out float r, out float g, out float b);
                // Sensor noise, roughly Gaussian (sum of uniforms), a few levels wide.
                rng = Next(rng); float n1 = Noise3(rng);
                rng = Next(rng); float n2 = Noise3(rng);
                rng = Next(rng); float n3 = Noise3(rng);
                int o = x * bpp;
                dst[o] = ToByte(r + n1 * 3f);
                dst[o + 1] = ToByte(g + n2 * 3f);
                dst[o + 2] = ToByte(b + n3 * 3f);
                if (bpp == 4) dst[o + 3] = 255;
            }
        });
        return image;
    }

    private static void Shade(float u, float v, int width, int height, uint seed, out float r, out float g, out float b)
    {
        float aspect = (float)width / height;
        float horizon = 0.58f;
        float px = u * width, py = v * height;
        // Light from the upper left, falling off towards the corners.
        float light = 1.15f - 0.55f * MathF.Sqrt((u - 0.3f) * (u - 0.3f) + (v - 0.2f) * (v - 0.2f));

        if (v < horizon)
        {
            // Plaster wall: low-frequency blotches plus fine grain.
            float blot = Fbm(px / 180f, py / 180f, seed, 4);
            float grain = ValueNoise(px / 2.5f, py / 2.5f, seed + 7);
            float t = 0.78f + 0.12f * blot + 0.05f * grain;
            r = 225 * t; g = 214 * t; b = 196 * t;
            // A skirting board just above the floor.
            if (v > horizon - 0.015f) { r = 200; g = 196; b = 190; }
        }
        else
        {
            // Plank floor seen in perspective: planks converge towards the horizon.
            float depth = (v - horizon) / (1 - horizon) + 0.05f;
            float fx = (u - 0.5f) * aspect / depth;
            float fz = 1f / depth;
            float plank = MathF.Floor(fx * 6f);
            float tone = 0.8f + 0.25f * ValueNoise(plank * 3.1f, 0.5f, seed + 11);
            float grainWave = MathF.Sin(fz * 40f + 6f * Fbm(fx * 8f, fz * 2f, seed + 13, 3)) * 0.5f + 0.5f;
            float seam = MathF.Abs(fx * 6f - plank - 0.5f) > 0.48f ? 0.55f : 1f;
            float t = tone * (0.75f + 0.2f * grainWave) * seam;
            r = 150 * t; g = 100 * t; b = 62 * t;
        }

        // Table: a top and two legs in the middle of the floor.
        float topY0 = 0.55f, topY1 = 0.62f;
        float halfTop = 0.28f + (v - topY0) * 0.5f;
        bool onTop = v >= topY0 && v <= topY1 && MathF.Abs(u - 0.5f) < halfTop;
        bool onLeg = v > topY1 && v < 0.86f && (MathF.Abs(u - 0.27f) < 0.015f || MathF.Abs(u - 0.73f) < 0.015f);
        if (onTop || onLeg)
        {
            float grain = Fbm(px / 30f, py / 4f, seed + 17, 3);
            float t = (onTop ? 0.9f : 0.6f) + 0.15f * grain;
            r = 96 * t; g = 64 * t; b = 40 * t;
        }
        else if (v > 0.86f && v < 0.9f && MathF.Abs(u - 0.5f) < 0.3f)
        {
            // Soft shadow under the table.
            float s = 1 - 0.35f * (1 - MathF.Abs(u - 0.5f) / 0.3f);
            r *= s; g *= s; b *= s;
        }

        // The object to scan: a lit ball resting on the table top.
        float cx = 0.5f, cy = 0.47f, rad = 0.08f;
        float dx = (u - cx) * aspect, dy = v - cy;
        float d2 = (dx * dx + dy * dy) / (rad * rad);
        if (d2 < 1)
        {
            float nz = MathF.Sqrt(1 - d2);
            float nx = dx / rad, ny = dy / rad;
            float diffuse = MathF.Max(0, -0.5f * nx - 0.6f * ny + 0.62f * nz);
            float highlight = MathF.Pow(MathF.Max(0, -0.3f * nx - 0.4f * ny + 0.87f * nz), 40);
            float stripes = 0.85f + 0.15f * MathF.Sin((nx + ny * 0.3f) * 18f);
            r = (40 + 170 * diffuse * stripes) + 200 * highlight;
            g = (60 + 60 * diffuse * stripes) + 200 * highlight;
            b = (30 + 40 * diffuse) + 200 * highlight;
            light = 1;
        }
        r *= light; g *= light; b *= light;
    }

    private static float Fbm(float x, float y, uint seed, int octaves)
    {
        float sum = 0, amp = 0.5f;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * ValueNoise(x, y, seed + (uint)i * 101);
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum;
    }

    /// <summary>Smooth lattice noise in [-1, 1].</summary>
    private static float ValueNoise(float x, float y, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(ix, iy, seed), b = Lattice(ix + 1, iy, seed);
        float c = Lattice(ix, iy + 1, seed), d = Lattice(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, uint seed) =>
        Hash((uint)x * 73856093u ^ (uint)y * 19349663u ^ seed) / (float)uint.MaxValue * 2 - 1;

    private static uint Hash(uint h)
    {
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h;
    }

    private static uint Next(uint s) { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s; }

    /// <summary>Roughly normal, mean 0, from three uniform bytes of the state.</summary>
    private static float Noise3(uint s) => ((s & 0xFF) + ((s >> 8) & 0xFF) + ((s >> 16) & 0xFF) - 382.5f) / 128f;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f + 0.5f), 0, 255);
}
