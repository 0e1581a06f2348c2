using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using Raylib_cs;
using PColor = BubbleScan.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;
using static BubbleScan.Desktop.Ui.PaintMath;

namespace BubbleScan.Desktop.Ui;

/// <summary>The blur overlay: the frame behind it, a quarter of the size, through separable Gaussian passes.</summary>
public sealed partial class RaylibWidgetPainter
{
    void EnsureTargets()
    {
        if (layer.Id != 0 && layer.Texture.Width == screenW && layer.Texture.Height == screenH) return;
        if (layer.Id != 0)
        {
            Raylib.UnloadRenderTexture(layer);
            Raylib.UnloadRenderTexture(blurA);
            Raylib.UnloadRenderTexture(blurB);
        }
        layer = Raylib.LoadRenderTexture(screenW, screenH);
        // A quarter of the size: the blur needs few samples there and costs a sixteenth.
        int w = Math.Max(1, screenW / 4), h = Math.Max(1, screenH / 4);
        blurA = Raylib.LoadRenderTexture(w, h);
        blurB = Raylib.LoadRenderTexture(w, h);
        foreach (var t in new[] { layer.Texture, blurA.Texture, blurB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    static bool IsUnder(Entity e, Entity ancestor)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity == ancestor) return true;
        return false;
    }

    /// <summary>A thin thumb at the right edge while the list is longer than its view.</summary>
    void ScrollBar(UiNode node)
    {
        var view = node.Entity.Get<ScrollView>()!;
        if (view.MaxScroll <= 0) return;
        var r = ToRaylib(node.Bounds);
        float s = node.Scale;
        float contentHeight = r.Height + view.MaxScroll * s;
        float thumb = MathF.Max(28 * s, r.Height * r.Height / contentHeight);
        float y = r.Y + (r.Height - thumb) * (view.ScrollPosition / view.MaxScroll);
        SetClip(node.Clip);
        shapes!.Box(new Rectangle(r.X + r.Width - 6 * s, y + 2 * s, 3.5f * s, thumb - 4 * s), 2 * s, Rgba(new PColor(0.1f, 0.12f, 0.16f, view.Dragging ? 0.45f : 0.25f), node.Alpha));
    }

    static bool DrawsSomething(Entity e)
    {
        foreach (var c in e.Components)
            if (c is ImageWidget or Button or InputField or Slider or Label { Text.Length: > 0 } or ScrollView { Background.A: > 0 } or BlurOverlay { Visible: true })
                return true;
        return false;
    }

    void DrawBlur(BlurOverlay blur, UiNode node, Rectangle r, float a)
    {
        shapes!.Suspend();
        Texture2D? source = onLayer ? layer.Texture : sceneTexture;
        if (source is { } from)
        {
            var clip = scissor;
            SetClip(null);
            if (onLayer) Raylib.EndTextureMode();
            int w = blurA.Texture.Width, h = blurA.Texture.Height;
            var b = node.Bounds;
            float sx = w / (float)screenW, sy = h / (float)screenH;
            var region = new Rectangle(b.X * sx, b.Y * sy, b.Width * sx, b.Height * sy);
            // Two rounds of separable passes at a quarter of the size, nine taps each; the spacing sets
            // the strength. (One round with wider spacing shows stripes.)
            float step = MathF.Max(0.5f, blur.Radius / 4f / 2f);
            // Each pass only where the overlay will read it: a pass reaches four taps (and a texel of
            // filtering) further along its direction than the pass after it needs.
            int reach = (int)MathF.Ceiling(4 * step) + 1;
            Raylib.BeginTextureMode(blurA);
            BeginBlurScissor(region, h, 2 + 2 * reach, 2 + 2 * reach);
            DrawTarget(from, new Rectangle(0, 0, from.Width, from.Height), new Rectangle(0, 0, w, h), RColor.White);
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            BlurPass(blurA.Texture, blurB, new Vector2(step / w, 0), region, 2 + reach, 2 + 2 * reach);
            BlurPass(blurB.Texture, blurA, new Vector2(0, step / h), region, 2 + reach, 2 + reach);
            BlurPass(blurA.Texture, blurB, new Vector2(step / w, 0), region, 2, 2 + reach);
            BlurPass(blurB.Texture, blurA, new Vector2(0, step / h), region, 2, 2);
            if (onLayer) Raylib.BeginTextureMode(layer);
            if (clip is { } c) SetClip(FromRaylib(c));
            Raylib.DrawTexturePro(blurA.Texture, new Rectangle(region.X, region.Y, region.Width, -region.Height), r, Vector2.Zero, 0, Rgba(PColor.White, a * blur.Amount));
        }
        Raylib.DrawRectangleRec(r, Rgba(blur.Tint, a * blur.Amount));
    }

    void BlurPass(Texture2D from, RenderTexture2D to, Vector2 direction, Rectangle region, int marginX, int marginY)
    {
        Raylib.BeginTextureMode(to);
        BeginBlurScissor(region, to.Texture.Height, marginX, marginY);
        shaders!.SetBlurDirection(direction);
        Raylib.BeginShaderMode(shaders.Blur);
        DrawTarget(from, new Rectangle(0, 0, from.Width, from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Limits drawing into a blur target to a region of it (counted from its bottom row, as the
    /// texture is read) grown by margins in texels.
    /// </summary>
    static void BeginBlurScissor(Rectangle region, int height, int marginX, int marginY)
    {
        int x0 = (int)MathF.Floor(region.X) - marginX, x1 = (int)MathF.Ceiling(region.X + region.Width) + marginX;
        int y0 = (int)MathF.Floor(height - region.Y - region.Height) - marginY, y1 = (int)MathF.Ceiling(height - region.Y) + marginY;
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A render target's texture the right way up (its rows are stored bottom first).</summary>
    static void DrawTarget(Texture2D texture, Rectangle source, Rectangle dest, RColor tint) =>
        Raylib.DrawTexturePro(texture, new Rectangle(source.X, source.Y, source.Width, -source.Height), dest, Vector2.Zero, 0, tint);
}
