using System.Numerics;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Rounded boxes and soft shadows that batch: boxes are plain quads plus corner quads whose edge a
/// tiny shader smooths by its own screen derivative (no per-box uniforms, so a screen of boxes is
/// one draw), shadows are nine-patches of a small blurred texture. A distance-field shader with
/// uniforms per box looked the same and halved the frame rate on software OpenGL.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    const string CornerSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            // A corner's texture coordinate is its offset from the corner's centre in radii (1 is the
            // rim), negated to tell it from a real texture coordinate, which is never below 0.
            // Everything else (glyphs, shadows, plain quads) is shaded as Raylib's default shader
            // does, so text and boxes share one shader and one batch instead of a switch, and a
            // flush, at every change between them.
            float d = length(fragTexCoord) - 1.0;
            float w = max(fwidth(d), 1e-4);
            if (min(fragTexCoord.x, fragTexCoord.y) < 0.0) finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d / w, 0.0, 1.0));
            else finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    readonly Shader shader;
    readonly Texture2D white;
    readonly Dictionary<(int Radius, int Blur), Texture2D> shadows = new();
    bool active;

    public ShapeAtlas()
    {
        shader = Raylib.LoadShaderFromMemory(null, CornerSource);
        var image = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Back to the default shader before drawing anything that is not a box.</summary>
    public void Suspend()
    {
        if (!active) return;
        Raylib.EndShaderMode();
        active = false;
    }

    /// <summary>The shader for boxes and everything drawn like Raylib's default: kept on between them.</summary>
    public void Use()
    {
        if (active) return;
        Raylib.BeginShaderMode(shader);
        active = true;
    }

    public void Box(Rectangle r, float radius, Color colour)
    {
        r = Snap(r);
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        Use();
        float rad = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (rad < 0.5f)
        {
            Fill(r, colour);
            return;
        }
        Fill(new Rectangle(r.X + rad, r.Y, r.Width - 2 * rad, r.Height), colour);
        Fill(new Rectangle(r.X, r.Y + rad, rad, r.Height - 2 * rad), colour);
        Fill(new Rectangle(r.X + r.Width - rad, r.Y + rad, rad, r.Height - 2 * rad), colour);
        Corner(new Rectangle(r.X, r.Y, rad, rad), new Rectangle(-1, -1, 1, 1), colour);
        Corner(new Rectangle(r.X + r.Width - rad, r.Y, rad, rad), new Rectangle(0, -1, -1, 1), colour);
        Corner(new Rectangle(r.X, r.Y + r.Height - rad, rad, rad), new Rectangle(-1, 0, 1, -1), colour);
        Corner(new Rectangle(r.X + r.Width - rad, r.Y + r.Height - rad, rad, rad), new Rectangle(0, 0, -1, -1), colour);
    }

    /// <summary>An outline and an opaque fill: the outline's box, then the fill inset by its width.</summary>
    public void OutlinedBox(Rectangle r, float radius, Color fill, float width, Color outline)
    {
        // Whole pixels: a straight edge of 1.25 pixels would show as one, thinner than its rounded corners.
        r = Snap(r);
        width = MathF.Max(1, MathF.Round(width));
        Box(r, radius, outline);
        Box(new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width), MathF.Max(0, radius - width), fill);
    }

    static Rectangle Snap(Rectangle r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        return new Rectangle(x0, y0, MathF.Round(r.X + r.Width) - x0, MathF.Round(r.Y + r.Height) - y0);
    }

    // The texture is one white texel: the coordinates only carry the offset from a corner's centre.
    void Fill(Rectangle r, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 0, 0), r, Vector2.Zero, 0, colour);
    }

    void Corner(Rectangle dest, Rectangle offsets, Color colour)
    {
        // Texture coordinates run from (X, Y) at the top-left to (X + W, Y + H) at the bottom-right.
        var rl = new Vector2(dest.X, dest.Y);
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(offsets.X, offsets.Y); Rlgl.Vertex2f(rl.X, rl.Y);
        Rlgl.TexCoord2f(offsets.X, offsets.Y + offsets.Height); Rlgl.Vertex2f(rl.X, rl.Y + dest.Height);
        Rlgl.TexCoord2f(offsets.X + offsets.Width, offsets.Y + offsets.Height); Rlgl.Vertex2f(rl.X + dest.Width, rl.Y + dest.Height);
        Rlgl.TexCoord2f(offsets.X + offsets.Width, offsets.Y); Rlgl.Vertex2f(rl.X + dest.Width, rl.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A soft shadow of a rounded box: only its rim is drawn, since the box covers the middle.</summary>
    public void Shadow(Rectangle box, float radius, float blur, Color colour)
    {
        Use();
        int rad = (int)MathF.Round(Math.Clamp(radius, 0, MathF.Min(box.Width, box.Height) / 2));
        int b = Math.Max(1, (int)MathF.Round(blur));
        var texture = ShadowTexture(rad, b);
        int margin = b + 1;
        int c = margin + rad + b;
        var d = new Rectangle(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin);
        float cw = MathF.Min(c, d.Width / 2), ch = MathF.Min(c, d.Height / 2);
        float mw = d.Width - 2 * cw, mh = d.Height - 2 * ch;
        Patch(texture, new(0, 0, c, c), new(d.X, d.Y, cw, ch), colour);
        Patch(texture, new(c + 1, 0, c, c), new(d.X + d.Width - cw, d.Y, cw, ch), colour);
        Patch(texture, new(0, c + 1, c, c), new(d.X, d.Y + d.Height - ch, cw, ch), colour);
        Patch(texture, new(c + 1, c + 1, c, c), new(d.X + d.Width - cw, d.Y + d.Height - ch, cw, ch), colour);
        if (mw > 0)
        {
            Patch(texture, new(c, 0, 1, c), new(d.X + cw, d.Y, mw, ch), colour);
            Patch(texture, new(c, c + 1, 1, c), new(d.X + cw, d.Y + d.Height - ch, mw, ch), colour);
        }
        if (mh > 0)
        {
            Patch(texture, new(0, c, c, 1), new(d.X, d.Y + ch, cw, mh), colour);
            Patch(texture, new(c + 1, c, c, 1), new(d.X + d.Width - cw, d.Y + ch, cw, mh), colour);
        }
    }

    static void Patch(Texture2D texture, Rectangle source, Rectangle dest, Color colour)
    {
        if (dest.Width > 0 && dest.Height > 0) Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, colour);
    }

    Texture2D ShadowTexture(int radius, int blur)
    {
        if (shadows.TryGetValue((radius, blur), out var t)) return t;
        int margin = blur + 1;
        int c = margin + radius + blur;
        int size = 2 * c + 1;
        var pixels = new byte[size * size * 4];
        float half = size / 2f - margin;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
                var q = Vector2.Abs(p) - new Vector2(half - radius);
                float dist = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                float t01 = Math.Clamp((dist + blur) / (2f * blur), 0, 1);
                float alpha = 1 - t01 * t01 * (3 - 2 * t01);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        t = Upload(pixels, size, size);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        shadows[(radius, blur)] = t;
        return t;
    }

    static unsafe Texture2D Upload(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
        Raylib.UnloadTexture(white);
        foreach (var t in shadows.Values) Raylib.UnloadTexture(t);
        shadows.Clear();
    }
}
