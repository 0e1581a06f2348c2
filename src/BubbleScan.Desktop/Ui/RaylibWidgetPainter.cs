/*
 * Paints each frame's widgets from a laid-out list of nodes. LayOut builds that list and decides
 * whether a blur shows and whether it needs the off-screen layer; ReadsScene may run it early, and
 * Paint reuses the result within the same frame. Paint then walks the nodes in order, sets each
 * clip and hands each active widget to DrawWidget, which picks the drawing method. Boxes, shadows
 * and text share the ShapeAtlas shader, which must be suspended before other shaders or targets
 * are used. Node bounds have y growing upwards and Raylib's grow downwards, so ToRaylib converts
 * between them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using Raylib_cs;
using PColor = BubbleScan.Platform.Graphics.Color;
using PImage = BubbleScan.Platform.Graphics.Image;
using PTexture = BubbleScan.Platform.Graphics.Texture;
using RColor = Raylib_cs.Color;
using static BubbleScan.Desktop.Ui.PaintMath;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Draws the widget canvases over the 3D frame with Raylib, in hierarchy order. Call it between
/// BeginDrawing and EndDrawing with the screen as the target. Where a blur overlay shows, the frame
/// and the widgets before it are composed off-screen first, so the blur covers both.
/// </summary>
public sealed partial class RaylibWidgetPainter : IWidgetPainter, IDisposable
{
    readonly FontLibrary fonts;
    readonly RaylibClipboard clipboard = new();
    UiShaders? shaders;
    ShapeAtlas? shapes;
    /// <summary>
    /// Stands in when the world's widgets are not a WidgetSystem, which would bring its own layout.
    /// </summary>
    readonly UiLayout ownLayout = new();
    readonly ConditionalWeakTable<object, UploadedTexture> textures = new();
    readonly List<(WeakReference<object> Source, UploadedTexture Upload)> uploads = new();
    /// <summary>
    /// Counts calls to Paint, to time the texture sweep.
    /// </summary>
    int frames;
    RenderTexture2D layer, blurA, blurB;
    int screenW, screenH;
    /// <summary>
    /// The clip now in force in Raylib, in its top-left coordinates; null means no scissor. SetClip
    /// compares against it, so scissor calls made elsewhere would leave it out of step.
    /// </summary>
    Rectangle? scissor;
    bool onLayer;
    /// <summary>
    /// Scroll views whose rows are still being drawn, the innermost on top.
    /// </summary>
    readonly Stack<UiNode> openLists = new();
    Texture2D? sceneTexture;

    /// <summary>Textures the painter cannot upload itself (render targets of the graphics backend).</summary>
    public Func<object, Texture2D?>? ResolveTexture { get; set; }

    readonly LabelLayouts labelLayouts;

    public RaylibWidgetPainter(Log log)
    {
        fonts = new FontLibrary(log);
        labelLayouts = new LabelLayouts(fonts);
    }

    public FontLibrary Fonts => fonts;

    /// <summary>Times the layout and the drawing when set.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>The layout of this frame, once <see cref="ReadsScene"/> or <see cref="Paint"/> has built it.</summary>
    UiLayout? laidOut;
    int laidOutFrame = -1;
    bool anyBlur, needLayer;

    /// <summary>
    /// Answers whether a blur shows this frame, laying the widgets out to find out. Paint picks up
    /// the same layout if it runs before the frame count moves.
    /// </summary>
    public bool ReadsScene(World world)
    {
        LayOut(world);
        return anyBlur;
    }

    void LayOut(World world)
    {
        screenW = world.Screen.Width;
        screenH = world.Screen.Height;
        // Measuring in the input phase uses the glyphs drawn here, so carets land between real letters.
        if (world.Widgets is WidgetSystem system && system.TextMeasurer != fonts)
        {
            system.TextMeasurer = fonts;
            // Only the in-memory clipboard is replaced; any other one already set stays.
            if (system.Clipboard is MemoryClipboard) system.Clipboard = clipboard;
        }
        var layout = world.Widgets is WidgetSystem ws ? ws.Layout : ownLayout;
        Profile?.Begin(FramePhase.Layout);
        layout.Build(world);
        Profile?.End(FramePhase.Layout);
        (laidOut, laidOutFrame) = (layout, world.Clock.FrameCount);

        // Off-screen composing costs two full-screen copies: only when a blur must cover widgets too.
        var nodes = layout.Nodes;
        anyBlur = needLayer = false;
        // Nodes are painted in list order, so a blur at index 3 has to cover nodes 0 to 2. The
        // layer is needed once one of those is visible, draws something and overlaps the blur; the
        // inner loop stops testing from then on.
        for (int i = 0; i < nodes.Count; i++)
        {
            if (!nodes[i].Visible || nodes[i].Entity.Get<BlurOverlay>() is not { Visible: true, IsActiveAndEnabled: true }) continue;
            anyBlur = true;
            for (int j = 0; j < i && !needLayer; j++)
                needLayer = nodes[j].Visible && nodes[j].Bounds.Overlaps(nodes[i].Bounds) && DrawsSomething(nodes[j].Entity);
        }
    }

    public void Paint(World world, RenderTexture2D scene)
    {
        // Shaders and atlas textures need Raylib's window, so they are made at the first paint and
        // not in the constructor.
        shaders ??= new UiShaders();
        if (++frames % 300 == 0) SweepTextures();
        shapes ??= new ShapeAtlas();
        if (laidOut == null || laidOutFrame != world.Clock.FrameCount) LayOut(world);
        var nodes = laidOut!.Nodes;
        // Used up: a second Paint in the same frame lays out again instead of drawing an older
        // state of the widgets.
        laidOut = null;
        Profile?.Begin(FramePhase.Paint);
        var focused = (world.Widgets as WidgetSystem)?.Focused;
        PointerShape((world.Widgets as WidgetSystem)?.Hovered);

        sceneTexture = scene.Id != 0 ? scene.Texture : null;
        if (anyBlur) EnsureTargets();
        if (needLayer)
        {
            Raylib.BeginTextureMode(layer);
            onLayer = true;
            // The black base shows wherever no scene is drawn, as when the scene's target has id
            // 0.
            Raylib.ClearBackground(RColor.Black);
            if (sceneTexture is { } t) DrawTarget(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, screenW, screenH), RColor.White);
        }

        openLists.Clear();
        foreach (var node in nodes)
        {
            // A list's scroll bar goes over its rows: drawn once the last of them is.
            while (openLists.Count > 0 && !IsUnder(node.Entity, openLists.Peek().Entity)) ScrollBar(openLists.Pop());
            // Pushed after finished lists are popped, so a nested list sits above its parent and
            // gets its bar first.
            if (node.Entity.Get<ScrollView>() is { IsActiveAndEnabled: true } && node.Visible) openLists.Push(node);
            if (!node.Visible) continue;
            SetClip(node.Clip);
            foreach (var c in node.Entity.Components)
            {
                if (c is not Widget { IsActiveAndEnabled: true } w) continue;
                DrawWidget(world, node, w, focused);
            }
        }
        while (openLists.Count > 0) ScrollBar(openLists.Pop());
        // The clip has to be lifted before the layer is copied, or the last widget's scissor would
        // cut the full-screen copy.
        SetClip(null);
        shapes.Suspend();

        if (onLayer)
        {
            Raylib.EndTextureMode();
            onLayer = false;
            // A copy, not a blend: the layer's alpha was worn down by the blending of soft edges.
            Rlgl.DrawRenderBatchActive();
            // Queued quads take the blend state in force when the batch is flushed. Hence a flush
            // on either side: earlier drawing keeps its blending, and the copy goes out before
            // blending returns.
            Rlgl.DisableColorBlend();
            DrawTarget(layer.Texture, new Rectangle(0, 0, screenW, screenH), new Rectangle(0, 0, screenW, screenH), RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Profile?.End(FramePhase.Paint);
    }

    /// <summary>
    /// A widget that matches no case draws nothing, as does a scroll view whose background is fully
    /// transparent.
    /// </summary>
    void DrawWidget(World world, UiNode node, Widget widget, InputField? focused)
    {
        var r = ToRaylib(node.Bounds);
        float s = node.Scale;
        float a = node.Alpha;
        switch (widget)
        {
            case ImageWidget image: DrawImage(image, r, s, a); break;
            case Button button: DrawButton(button, r, s, node.Alpha); break;
            case Label label: DrawLabel(label, r, s, a, node.Subdued); break;
            case InputField field: DrawField(world, field, node, r, s, node.Alpha, field == focused); break;
            case Slider slider: DrawSlider(slider, r, s, node.Alpha); break;
            case ScrollView view when view.Background.A > 0:
                shapes!.Box(r, view.CornerRadius * s, Rgba(view.Background, a));
                break;
            case BlurOverlay blur when blur.Visible: DrawBlur(blur, node, r, a); break;
        }
    }

    MouseCursor cursor = MouseCursor.Default;

    // An I-beam over text to edit, a hand over what can be pressed: the desktop's usual hints.
    void PointerShape(Component? hovered)
    {
        var wanted = hovered switch
        {
            InputField { Interactable: true } => MouseCursor.IBeam,
            Selectable { Interactable: true } => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        // Raylib is told only when the shape changes, not on every frame.
        if (wanted == cursor) return;
        cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    // ---- shapes ----

    UiShaders SuspendShapes()
    {
        // Ends the atlas shader before handing out the others, so a caller can chain its draw call
        // directly.
        shapes!.Suspend();
        return shaders!;
    }

    /// <summary>
    /// A picture, or a see-through box with an outline, goes through the UiShaders box; the rest
    /// batches in the atlas. OutlinedBox paints the whole box in the outline's colour and lays the
    /// fill over it, so a translucent fill would let that colour through. A texture that cannot be
    /// resolved leaves a plain coloured box.
    /// </summary>
    void DrawImage(ImageWidget image, Rectangle r, float s, float a)
    {
        if (image.Shadow) Shadow(r, image.CornerRadius * s, s, a);
        var texture = image.Texture == null ? null : TextureOf(image.Texture, image.TextureVersion);
        if (texture is { } t)
        {
            shapes!.Suspend();
            var dest = image.PreserveAspect ? Fit(r, t.Width, t.Height) : r;
            // Images and render targets both store the bottom row first: flip them as they are drawn.
            var source = new Rectangle(0, 0, t.Width, -t.Height);
            shaders!.DrawBox(dest, image.CornerRadius * s, Rgba(image.Color, a), texture: t, source: source,
                outline: image.OutlineWidth * s, outlineColor: Rgba(image.OutlineColor, a));
        }
        else if (image.OutlineWidth > 0 && image.Color.A < 1)
            SuspendShapes().DrawBox(r, image.CornerRadius * s, Rgba(image.Color, a), outline: image.OutlineWidth * s, outlineColor: Rgba(image.OutlineColor, a));
        else if (image.OutlineWidth > 0)
            shapes!.OutlinedBox(r, image.CornerRadius * s, Rgba(image.Color, a), image.OutlineWidth * s, Rgba(image.OutlineColor, a));
        else
            shapes!.Box(r, image.CornerRadius * s, Rgba(image.Color, a));
    }

    void Shadow(Rectangle r, float radius, float s, float a)
    {
        // At scale 1 the shadow is 14 pixels soft and 4 lower than its box. The atlas rounds
        // radius and blur and keeps one texture per pair: a corner of 8 asks for 12.2, so it uses
        // the texture for (12, 14).
        float blur = 14 * s;
        var box = new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height);
        shapes!.Shadow(box, radius + blur * 0.3f, blur, new RColor(16, 24, 40, (int)(64 * a)));
    }

    void DrawButton(Button b, Rectangle r, float s, float a)
    {
        var state = b.State;
        // A see-through button would show its own shadow through it.
        if (state is SelectionState.Normal or SelectionState.Highlighted && b.CurrentColor.A > 0.99f) Shadow(r, b.CornerRadius * s, s * 0.6f, a * 0.8f);
        // A pressed button shrinks by 1.5 pixels a side at scale 1 and has no shadow, so it looks
        // pushed in.
        var box = state == SelectionState.Pressed ? Inset(r, 1.5f * s) : r;
        shapes!.Box(box, b.CornerRadius * s, Rgba(b.CurrentColor, a));
    }

    void DrawSlider(Slider slider, Rectangle r, float s, float a)
    {
        float radius = MathF.Min(r.Height, r.Width) / 2;
        float track = MathF.Max(4, 6 * s);
        // The knob's centre travels between points one radius inside either end, so the knob stays
        // within the widget for values from 0 to 1. With a width of 200, a height of 20 and a
        // value of 0.25, the centre is 10 + 180 * 0.25 = 55 from the left.
        float cx = r.X + radius + (r.Width - 2 * radius) * slider.NormalizedValue;
        float cy = r.Y + r.Height / 2;
        var full = new Rectangle(r.X + radius * 0.4f, cy - track / 2, r.Width - radius * 0.8f, track);
        shapes!.Box(full, track / 2, Rgba(slider.TrackColor, a));
        var fillColor = slider.Interactable ? slider.State == SelectionState.Pressed ? slider.PressedColor : slider.NormalColor : slider.DisabledColor;
        // The fill is at least as long as it is thick, which keeps its ends round near the lowest
        // value.
        shapes.Box(new Rectangle(full.X, full.Y, MathF.Max(track, cx - full.X), track), track / 2, Rgba(fillColor, a));
        float knob = radius * (slider.State == SelectionState.Pressed ? 0.92f : 0.8f);
        var handle = new Rectangle(cx - knob, cy - knob, 2 * knob, 2 * knob);
        Shadow(handle, knob, s * 0.5f, a);
        shapes.OutlinedBox(handle, knob, Rgba(slider.HandleColor, a), MathF.Max(1, 1.5f * s), Rgba(fillColor.WithAlpha(0.9f), a));
    }

    // ---- text ----

    void DrawLabel(Label label, Rectangle r, float s, float a, bool subdued)
    {
        if (label.Text.Length == 0) return;
        // The size comes back in screen pixels, but line widths and segment offsets are still
        // unscaled, hence the factor s on them below.
        var (px, lines) = labelLayouts.For(label, r.Width, r.Height, s);
        float lineHeight = px * label.LineSpacing;
        float blockHeight = lines.Count * lineHeight;
        // Alignment counts cells of a three by three grid, row by row from the top left: 5 gives
        // column 2 and row 1, the right edge at middle height.
        int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockHeight) / 2, _ => r.Y + r.Height - blockHeight };
        foreach (var line in lines)
        {
            float width = line.Width * s;
            float x = column switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2, _ => r.X + r.Width - width };
            // Extra line height is split above and below the text: 20 pixels at a spacing of 1.2
            // make lines of 24, so the text starts 2 lower.
            foreach (var seg in line.Segments)
                DrawText(label.Font, label.Bold, seg.Text, x + seg.X * s, y + (lineHeight - px) / 2, px, Rgba(Subdue(seg.Color ?? label.Color, subdued), a));
            y += lineHeight;
        }
    }

    /// <summary>Text at a top-left point, each piece in the face that has its characters.</summary>
    float DrawText(string family, bool bold, string text, float x, float y, float px, RColor colour)
    {
        // The atlas shader treats glyphs as Raylib's default does, so text stays in one batch with
        // the boxes. The returned width lets DrawField place the next run.
        shapes!.Use();
        return fonts.Draw(family, bold, text, x, y, FontLibrary.PixelSize(px), colour);
    }

    void DrawField(World world, InputField field, UiNode node, Rectangle r, float s, float a, bool focused)
    {
        // Focus wins over hovering. The outline is also thicker with focus, 2 pixels against 1.25
        // before scaling and rounding.
        var outline = focused ? field.FocusColor : field.State == SelectionState.Highlighted ? Darker(field.BorderColor) : field.BorderColor;
        if (focused)
            shapes!.Box(Inset(r, -3 * s), field.CornerRadius * s + 3 * s, Rgba(field.FocusColor.WithAlpha(0.18f), a));
        shapes!.OutlinedBox(r, field.CornerRadius * s, Rgba(field.CurrentColor, a), (focused ? 2f : 1.25f) * s, Rgba(outline, a));

        float pad = field.Padding * s;
        // The same whole pixel size serves drawing and measuring, so caret and selection line up
        // with the glyphs.
        int px = FontLibrary.PixelSize(field.FontSize * s);
        var inner = new ScreenRect(node.Bounds.X + pad, node.Bounds.Y, node.Bounds.Width - 2 * pad, node.Bounds.Height);
        // Only the sides are narrowed by the padding: scrolled text is cut there, while the full
        // height stays open to the caret and selection, which reach beyond the text.
        SetClip(node.Clip.Intersect(inner));
        // ScrollX is taken as screen pixels and, unlike the padding, is not multiplied by the
        // scale.
        float textX = r.X + pad - field.ScrollX;
        float textY = r.Y + (r.Height - px) / 2;
        var display = field.DisplayText;
        float alpha = a * (field.Interactable ? 1 : 0.55f);

        if (display.Length == 0)
        {
            if (field.Placeholder.Length > 0) DrawText(field.Font, false, field.Placeholder, textX, textY, px, Rgba(field.PlaceholderColor, alpha));
        }
        else if (focused && field.HasSelection)
        {
            // Selection and caret count in the field's text, and DisplayIndex turns that into a
            // position in the text shown. The highlight is drawn first so the letters stay on top.
            float x0 = fonts.Width(field.Font, false, px, display.AsSpan(0, field.DisplayIndex(field.SelectionStart)));
            float x1 = fonts.Width(field.Font, false, px, display.AsSpan(0, field.DisplayIndex(field.SelectionEnd)));
            shapes.Box(new Rectangle(textX + x0, textY - 3 * s, x1 - x0, px + 6 * s), 3 * s, Rgba(field.SelectionColor, a));
        }
        if (display.Length > 0)
        {
            if (field.ShowsRichText)
            {
                float x = textX;
                foreach (var run in field.Runs)
                    x += DrawText(field.Font, false, run.Text, x, textY, px, Rgba(run.Color ?? field.TextColor, alpha));
            }
            else DrawText(field.Font, false, display, textX, textY, px, Rgba(field.TextColor, alpha));
        }
        if (focused)
        {
            // Steady while the user types or moves, then blinking at one hertz.
            double since = world.Clock.RealTime - field.CaretMovedAt;
            // After the last move the caret shows for 0.55 seconds of each second: visible at 0.3,
            // hidden at 0.7, visible again at 1.2.
            if (since < 0.5 || since % 1.0 < 0.55)
            {
                float cx = textX + fonts.Width(field.Font, false, px, display.AsSpan(0, field.DisplayIndex(field.CaretIndex)));
                Raylib.DrawRectangleRec(new Rectangle(MathF.Round(cx), textY - 2 * s, MathF.Max(1.5f, 2 * s), px + 4 * s), Rgba(field.CaretColor, a));
            }
        }
        // Gives the node its own clip back, since more of its components may be drawn after this
        // field.
        SetClip(node.Clip);
    }

    // ---- geometry and colour ----

    void SetClip(ScreenRect? clip)
    {
        // A null clip, or one that covers the whole screen, needs no scissor.
        Rectangle? wanted = null;
        if (clip is { } c && (c.X > 0 || c.Y > 0 || c.Right < screenW || c.Top < screenH)) wanted = ToRaylib(c);
        // Changing the scissor flushes Raylib's batch, so neighbours with an equal clip go on in
        // one batch.
        if (Equals(wanted, scissor)) return;
        if (scissor != null) Raylib.EndScissorMode();
        scissor = wanted;
        if (wanted is { } w) Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
    }

    /// <summary>
    /// Flips y about the screen's height: on a screen 1080 high, a box at y 100 and 50 high has its
    /// top at 150 and lands at 930. FromRaylib undoes it: 1080 - 930 - 50 = 100.
    /// </summary>
    Rectangle ToRaylib(ScreenRect r) => new(r.X, screenH - r.Top, r.Width, r.Height);
    ScreenRect FromRaylib(Rectangle r) => new(r.X, screenH - r.Y - r.Height, r.Width, r.Height);

    /// <summary>
    /// Must run while Raylib's window is still open, because it releases GPU objects. Textures
    /// obtained through ResolveTexture are not freed here.
    /// </summary>
    public void Dispose()
    {
        shaders?.Dispose();
        shapes?.Dispose();
        fonts.Dispose();
        foreach (var (_, upload) in uploads)
            if (upload.Texture.Id != 0) Raylib.UnloadTexture(upload.Texture);
        uploads.Clear();
        // The layer's id answers for all three targets, so they have to be created and released
        // together.
        if (layer.Id != 0)
        {
            Raylib.UnloadRenderTexture(layer);
            Raylib.UnloadRenderTexture(blurA);
            Raylib.UnloadRenderTexture(blurB);
        }
    }
}
