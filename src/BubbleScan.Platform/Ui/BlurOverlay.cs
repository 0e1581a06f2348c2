using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// Blurs whatever lies behind it (the 3D view and the widgets drawn before it) and fades in and
/// out. While visible it takes the presses meant for what it covers.
/// </summary>
public sealed class BlurOverlay : Widget
{
    public const string BlurIn = "Blur In";
    public const string BlurOut = "Blur Out";

    /// <summary>Blur strength: the Gaussian's standard deviation in screen pixels.</summary>
    public float Radius = 12;
    /// <summary>Laid over the blur, for contrast with the panel in front.</summary>
    public Color Tint = new(0.06f, 0.08f, 0.12f, 0.28f);
    public float FadeDuration = 0.3f;

    float target;

    /// <summary>Current opacity of the effect, 0 to 1.</summary>
    public float Amount { get; private set; }
    public bool Visible => Amount > 0.001f;

    public void FadeIn()
    {
        Entity.SetActive(true);
        target = 1;
    }

    public void FadeOut() => target = 0;

    /// <summary>Named like the panel states, for scenes that drive every animation by name.</summary>
    public void Play(string state)
    {
        if (state == BlurIn) FadeIn();
        else if (state == BlurOut) FadeOut();
        else World.Log.Info($"BlurOverlay on \"{Entity.Name}\": no state \"{state}\"");
    }

    /// <summary>Shown or hidden at once, for scenes that start with the overlay on.</summary>
    public void SetAmount(float amount)
    {
        Amount = target = Math.Clamp(amount, 0, 1);
    }

    protected override void OnFrame()
    {
        if (Amount == target) return;
        float step = FadeDuration > 0 ? World.Clock.RealDeltaTime / FadeDuration : 1;
        Amount = target > Amount ? MathF.Min(target, Amount + step) : MathF.Max(target, Amount - step);
    }
}
