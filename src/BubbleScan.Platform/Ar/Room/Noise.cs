using System.Numerics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>Seeded value noise and its fractal sums, the raw stuff of the room's textures.</summary>
readonly struct Noise
{
    readonly uint seed;

    public Noise(int seed) => this.seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    public float Hash(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed;
        h ^= h >> 13;
        h *= 0x85EBCA6Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth noise in 0 to 1 with features about one unit apart.</summary>
    public float Value(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of value noise, each twice as fine and half as strong; 0 to 1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amplitude = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amplitude;
            norm += amplitude;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.3f;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest of one jittered point per cell (cells, cracks, pebbles).</summary>
    public (float Nearest, float Second) Cells(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float best = 9, second = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                float px = ix + i + Hash(ix + i, iy + j), py = iy + j + Hash(iy + j + 913, ix + i + 77);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < best) { second = best; best = d; }
                else if (d < second) second = d;
            }
        return (best, second);
    }
}

/// <summary>Colour helpers for the texture painters, in linear 0-to-1 RGB.</summary>
static class Paint
{
    public static Vector3 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Fract(float x) => x - MathF.Floor(x);
}
