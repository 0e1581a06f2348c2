using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Glyphs of one font file at one pixel size, by glyph id, rasterised as they are first drawn and
/// packed in shelves into one texture. Shaped text names glyphs by id, which the codepoint-loaded
/// fonts cannot draw.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    // A size's glyphs start in a small texture, which grows once when full: a new atlas costs its
    // blank texture's filling and upload, in the frame that first draws the size.
    const int FirstSide = 512, Side = 1024;
    const int Pad = 1;

    readonly SKFont font;
    readonly Dictionary<ushort, (Rectangle Source, Vector2 Offset)> glyphs = new();
    Texture2D texture;
    int side;

    /// <summary>The texture's side now: small at first, larger once it has filled.</summary>
    internal int TextureSide => side;
    int shelfX, shelfY, shelfHeight;

    /// <param name="emPixels">The em size in pixels, as the shaper scales its positions.</param>
    public GlyphAtlas(SKTypeface typeface, float emPixels)
    {
        font = new SKFont(typeface, emPixels) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
        texture = Blank(side = FirstSide);
    }

    static Texture2D Blank(int side)
    {
        var blank = Raylib.GenImageColor(side, side, new Color(255, 255, 255, 0));
        var made = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
        return made;
    }

    /// <summary>Draws a shaped run with its line's top-left pen at a point and its baseline a distance below.</summary>
    public void Draw(ShapedRun run, Vector2 position, float baseline, Color tint)
    {
        for (int i = 0; i < run.Glyphs.Length; i++)
        {
            var (source, offset) = Glyph(run.Glyphs[i]);
            if (source.Width == 0) continue;
            var dest = new Rectangle(
                MathF.Round(position.X + run.X[i] + offset.X),
                MathF.Round(position.Y + baseline + run.Y[i] + offset.Y),
                source.Width, source.Height);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
        }
    }

    (Rectangle Source, Vector2 Offset) Glyph(ushort id)
    {
        if (glyphs.TryGetValue(id, out var glyph)) return glyph;
        using var path = font.GetGlyphPath(id);
        var bounds = path?.Bounds ?? SKRect.Empty;
        if (path == null || bounds.IsEmpty)
        {
            glyphs[id] = default;
            return default;
        }
        int left = (int)MathF.Floor(bounds.Left) - Pad, top = (int)MathF.Floor(bounds.Top) - Pad;
        int width = Math.Min((int)MathF.Ceiling(bounds.Right) + Pad - left, Side);
        int height = Math.Min((int)MathF.Ceiling(bounds.Bottom) + Pad - top, Side);
        var place = Place(width, height);
        Upload(path, place, width, height, left, top);
        glyph = (new Rectangle(place.X, place.Y, width, height), new Vector2(left, top));
        glyphs[id] = glyph;
        return glyph;
    }

    (int X, int Y) Place(int width, int height)
    {
        if (shelfX + width > side) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + height > side)
        {
            // Full: start again empty, in a larger texture the first time. Quads queued this frame
            // still read the old pixels, so they go first.
            Rlgl.DrawRenderBatchActive();
            if (side < Side)
            {
                Raylib.UnloadTexture(texture);
                texture = Blank(side = Side);
            }
            else
            {
                var blank = Raylib.GenImageColor(Side, Side, new Color(255, 255, 255, 0));
                unsafe { Raylib.UpdateTexture(texture, blank.Data); }
                Raylib.UnloadImage(blank);
            }
            glyphs.Clear();
            shelfX = shelfY = shelfHeight = 0;
        }
        var at = (shelfX, shelfY);
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return at;
    }

    unsafe void Upload(SKPath path, (int X, int Y) place, int width, int height, int left, int top)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }
        // The texture is white with the glyph's coverage as alpha, as the font atlases are.
        var pixels = new Color[width * height];
        var coverage = new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), bitmap.RowBytes * height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color((byte)255, (byte)255, (byte)255, coverage[y * bitmap.RowBytes + x]);
        fixed (Color* data = pixels)
            Raylib.UpdateTextureRec(texture, new Rectangle(place.X, place.Y, width, height), data);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(texture);
        font.Dispose();
    }
}
