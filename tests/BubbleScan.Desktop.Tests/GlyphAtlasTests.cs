using System.Numerics;
using BubbleScan.Desktop.Ui;
using Raylib_cs;
using SkiaSharp;

namespace BubbleScan.Desktop.Tests;

/// <summary>A size's glyphs start in a small texture; once it fills, they move to a larger one and still draw the same.</summary>
[Collection(WindowCollection.Name)]
public class GlyphAtlasTests(SharedWindow shared)
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [WindowFact]
    public void AFullAtlas_GrowsOnce_AndDrawsItsGlyphsAsBefore()
    {
        _ = shared.Window;
        Assert.True(File.Exists(DejaVu), $"{DejaVu} is missing (fonts-dejavu-core)");
        using var typeface = SKTypeface.FromFile(DejaVu);
        using var atlas = new GlyphAtlas(typeface, 120);
        var target = Raylib.LoadRenderTexture(200, 200);
        try
        {
            // Glyph 36 of DejaVu Sans is a capital letter; 37 to 76 are more letters, some 40 cells of
            // about 120 px, more than the first 512-px texture holds.
            var first = Draw(atlas, target, 36);
            Assert.True(Coverage(first) > 1000, "the glyph drew next to nothing");
            Assert.Equal(512, atlas.TextureSide);
            for (ushort id = 37; id < 77; id++) Draw(atlas, target, id);
            Assert.Equal(1024, atlas.TextureSide);
            Assert.Equal(first, Draw(atlas, target, 36));
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    static byte[] Draw(GlyphAtlas atlas, RenderTexture2D target, ushort glyph)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        atlas.Draw(new ShapedRun([glyph], [0f], [0f], 100), new Vector2(40, 20), 120, Color.White);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            unsafe { return new ReadOnlySpan<byte>(image.Data, 200 * 200 * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    static int Coverage(byte[] rgba)
    {
        int lit = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] > 128) lit++;
        return lit;
    }
}
