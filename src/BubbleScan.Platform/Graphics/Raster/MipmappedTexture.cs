using System.Runtime.Intrinsics;
using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// A texture as the window's GPU holds it: RGBA 8 bits, rows in memory order (t = 0 at the first
/// row), repeating, and for smooth textures a chain of half-size levels sampled trilinearly, so
/// distant patterned surfaces blur the same way in both renderers.
/// </summary>
sealed class MipmappedTexture
{
    readonly Level[] levels;

    public MipmappedTexture(Texture texture)
    {
        Version = texture.Version;
        Smooth = texture.Filter != TextureFilter.Point;
        levels = TextureLevels.Of(texture).Select(level => new Level(level)).ToArray();
    }

    public long Version { get; }
    public bool Smooth { get; }
    public int Width => levels[0].Width;
    public int Height => levels[0].Height;

    /// <summary>
    /// The colour at (u, v) for a footprint of <paramref name="texelsPerPixel"/> level-0 texels per
    /// screen pixel: nearest texel for point textures; else bilinear when magnified and a blend of the
    /// two nearest levels when minified.
    /// </summary>
    public Vector4 Sample(float u, float v, float texelsPerPixel)
    {
        if (!float.IsFinite(u)) u = 0;
        if (!float.IsFinite(v)) v = 0;
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        if (!Smooth) return levels[0].Nearest(u, v);
        float lod = texelsPerPixel > 1 ? MathF.Log2(texelsPerPixel) : 0;
        if (lod <= 0) return levels[0].Bilinear(u, v);
        int last = levels.Length - 1;
        if (lod >= last) return levels[last].Bilinear(u, v);
        int fine = (int)lod;
        float t = lod - fine;
        var a = levels[fine].Bilinear(u, v);
        var b = levels[fine + 1].Bilinear(u, v);
        return a + (b - a) * t;
    }

    sealed class Level(TextureLevel level)
    {
        public readonly int Width = level.Width, Height = level.Height;
        public readonly uint[] Texels = level.Texels;

        public Vector4 Nearest(float u, float v)
        {
            int x = Math.Min((int)(u * Width), Width - 1), y = Math.Min((int)(v * Height), Height - 1);
            return Unpack(Texels[y * Width + x]);
        }

        public Vector4 Bilinear(float u, float v)
        {
            float x = u * Width - 0.5f, y = v * Height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // u and v lie in [0, 1), so only the first texel can fall off the low edge and only the second off the high one.
            int x1 = x0 + 1 >= Width ? 0 : x0 + 1, y1 = y0 + 1 >= Height ? 0 : y0 + 1;
            if (x0 < 0) x0 = Width - 1;
            if (y0 < 0) y0 = Height - 1;
            var bottom = Vector4.Lerp(Unpack(Texels[y0 * Width + x0]), Unpack(Texels[y0 * Width + x1]), fx);
            var top = Vector4.Lerp(Unpack(Texels[y1 * Width + x0]), Unpack(Texels[y1 * Width + x1]), fx);
            return Vector4.Lerp(bottom, top, fy);
        }
    }

    // Four bytes widened to four floats in a few vector instructions: a photo unpacks millions of texels.
    static Vector4 Unpack(uint texel)
    {
        var bytes = Vector128.CreateScalarUnsafe(texel).AsByte();
        var words = Vector128.WidenLower(Vector128.WidenLower(bytes));
        return Vector128.ConvertToSingle(words.AsInt32()).AsVector4() * (1f / 255f);
    }
}
