using BubbleScan.Platform.Graphics.Raster;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The backend without a window. Drawing only records what was drawn into each target; reading
/// pixels back (a photo, a camera stream) works the recorded frame out with a CPU rasteriser that
/// draws as the window does (depth, perspective-correct mipmapped texturing, the lit shader's
/// lighting, blending), so headless frames stay cheap and headless photos show what the camera saw.
/// </summary>
public sealed class HeadlessBackend : IGraphicsBackend
{
    /// <summary>The CPU rasteriser takes any size; tests set a GPU's limit here.</summary>
    public int MaxTextureSize { get; init; } = int.MaxValue;

    readonly Dictionary<RenderTarget, RecordedFrame> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTarget, List<DrawItem>> lastDrawn = new(ReferenceEqualityComparer.Instance);
    readonly RecordedFrame screen = new();
    readonly List<DrawItem> screenDrawn = new();
    readonly Rasteriser rasteriser = new();
    readonly FrameBuffer pixels = new();
    // Which frame the pixels hold, so that several reads of one photo rasterise it once.
    RecordedFrame? pixelsOf;
    int pixelsSerial;
    RecordedFrame? current;
    List<DrawItem>? drawnNow;

    /// <summary>How many lists have been drawn, for tests that check a render happened.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The items drawn into a target (the screen when null) since it was last begun.</summary>
    public IReadOnlyList<DrawItem> LastDrawn(RenderTarget? target) =>
        target == null ? screenDrawn : lastDrawn.TryGetValue(target, out var items) ? items : [];

    public void Begin(RenderTarget? target, Color clearColor)
    {
        if (current != null) throw new InvalidOperationException("Begin while another target is being drawn");
        if (target is { IsReleased: true }) throw new ObjectDisposedException(nameof(RenderTarget));
        current = target == null ? screen : FrameOf(target);
        current.Start(clearColor, target?.Width ?? 0, target?.Height ?? 0);
        if (target == null) drawnNow = screenDrawn;
        else if (!lastDrawn.TryGetValue(target, out drawnNow)) lastDrawn[target] = drawnNow = new List<DrawItem>();
        drawnNow.Clear();
    }

    public void Draw(in CameraView view, DrawList list)
    {
        RequireDrawing();
        DrawCount++;
        if (current!.Width == 0) (current.Width, current.Height) = (view.Width, view.Height);
        current.AddDraw(view, list);
        foreach (var item in list.Items) drawnNow!.Add(item);
    }

    public void ClearDepth()
    {
        RequireDrawing();
        current!.AddDepthClear();
    }

    public void End()
    {
        RequireDrawing();
        current = null;
        drawnNow = null;
    }

    public void Upload(Mesh mesh) { }
    public void Upload(Texture texture) { }

    public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        var frame = source == null ? screen : targets.GetValueOrDefault(source);
        if (frame == null)
        {
            // Never drawn into: nothing but zeros, as a fresh GPU target reads.
            rgba[..(width * height * 4)].Clear();
            return;
        }
        // A screen only ever cleared has no view to take its size from.
        if (frame.Width == 0) (frame.Width, frame.Height) = (Math.Max(1, x + width), Math.Max(1, y + height));
        if (pixelsOf != frame || pixelsSerial != frame.Serial)
        {
            rasteriser.Render(frame, pixels);
            pixelsOf = frame;
            pixelsSerial = frame.Serial;
        }
        pixels.CopyTo(x, y, width, height, rgba);
    }

    RecordedFrame FrameOf(RenderTarget target)
    {
        if (targets.TryGetValue(target, out var frame)) return frame;
        targets[target] = frame = new RecordedFrame();
        target.Released += released =>
        {
            if (targets.Remove(released, out var gone) && pixelsOf == gone) pixelsOf = null;
        };
        return frame;
    }

    void RequireDrawing()
    {
        if (current == null) throw new InvalidOperationException("no target is being drawn; call Begin first");
    }
}
