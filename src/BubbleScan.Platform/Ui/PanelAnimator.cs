using System.Numerics;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// One named motion: where the panel ends (an offset in canvas units from its placement), how
/// opaque, and how long it takes. <see cref="Hide"/> switches the panel off at the end.
/// </summary>
public sealed record PanelState(string Name, Vector2 Offset, float Alpha, float Duration, bool Hide = false);

/// <summary>
/// Plays named states on its panel. "Panel In" shows the panel and slides it in from
/// <see cref="SlideFrom"/>; "Panel Out" slides it there and switches it off at the end. Other names
/// come from <see cref="States"/>, set by the scene; an unknown name is logged once and ignored.
/// </summary>
public sealed class PanelAnimator : Core.Component
{
    public const string PanelIn = "Panel In";
    public const string PanelOut = "Panel Out";

    /// <summary>Where the panel sits when out, as a fraction of its own size (down by default).</summary>
    public Vector2 SlideFrom = new(0, -1);
    public float Duration = 0.35f;
    public List<PanelState> States = new();

    readonly LogOnce unknown = new();
    PanelState? playing;
    Vector2 fromOffset;
    float fromAlpha;
    float elapsed;

    public string? CurrentState { get; private set; }
    public bool IsPlaying => playing != null;

    UiRect Rect => Entity.Get<UiRect>() ?? Entity.Add<UiRect>();

    public void Play(string name)
    {
        var state = Find(name);
        if (state == null)
        {
            unknown.Info(World.Log, name, $"PanelAnimator on \"{Entity.Name}\": no state \"{name}\"");
            return;
        }
        var rect = Rect;
        if (state.Hide && !Entity.ActiveSelf)
        {
            // Already off: nothing to slide away.
            CurrentState = name;
            playing = null;
            return;
        }
        if (name == PanelIn && !Entity.ActiveSelf)
        {
            // A hidden panel comes in from its out placement, not from wherever it last stopped.
            rect.MotionOffset = OutOffset();
            rect.Alpha = 0;
        }
        Entity.SetActive(true);
        CurrentState = name;
        playing = state;
        fromOffset = rect.MotionOffset;
        fromAlpha = rect.Alpha;
        elapsed = 0;
        if (state.Duration <= 0) Finish();
    }

    PanelState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return name switch
        {
            PanelIn => new PanelState(PanelIn, Vector2.Zero, 1, Duration),
            PanelOut => new PanelState(PanelOut, OutOffset(), 0, Duration, Hide: true),
            _ => null,
        };
    }

    Vector2 OutOffset()
    {
        var r = Rect;
        var canvas = Entity.GetInParent<Canvas>();
        float scale = canvas?.ScaleFor(World.Screen.Width, World.Screen.Height) ?? 1;
        Vector2 size;
        if (r.ScreenRect.Width > 0 || r.ScreenRect.Height > 0) size = r.ScreenRect.Size / scale;
        else
        {
            // Never laid out yet: estimate from the reference resolution, exact for panels on the canvas itself.
            var reference = canvas != null ? new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight) : new Vector2(540, 960);
            size = Vector2.Max(reference * (r.AnchorMax - r.AnchorMin) + r.Size, Vector2.Zero);
        }
        return SlideFrom * size;
    }

    protected override void OnFrame()
    {
        if (playing == null) return;
        elapsed += World.Clock.RealDeltaTime;
        float t = Math.Clamp(elapsed / playing.Duration, 0, 1);
        float e = 1 - MathF.Pow(1 - t, 3); // ease out: quick start, gentle arrival
        var rect = Rect;
        rect.MotionOffset = Vector2.Lerp(fromOffset, playing.Offset, e);
        rect.Alpha = fromAlpha + (playing.Alpha - fromAlpha) * e;
        if (t >= 1) Finish();
    }

    void Finish()
    {
        var state = playing!;
        playing = null;
        var rect = Rect;
        rect.MotionOffset = state.Offset;
        rect.Alpha = state.Alpha;
        if (state.Hide) Entity.SetActive(false);
    }
}
