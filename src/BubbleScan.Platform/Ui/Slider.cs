using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>A value between a minimum and a maximum, set by dragging the handle or pressing the track.</summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    public List<Action<float>> OnValueChanged = new();
    public Color TrackColor = new(0.85f, 0.87f, 0.91f);
    public Color HandleColor = Color.White;

    float value;

    /// <summary>Always inside the range, whatever was assigned and whatever the range became since.</summary>
    public float Value
    {
        get => Clamp(value);
        set
        {
            float v = Clamp(value);
            if (v == Clamp(this.value)) { this.value = v; return; }
            this.value = v;
            Invoke(OnValueChanged, h => h(v), "Slider change");
        }
    }

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    public void AddListener(Action<float> handler) => OnValueChanged.Add(handler);

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0;

    float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The value under a screen x over the slider's track.</summary>
    internal void SetFromScreen(float x)
    {
        var r = Rect.ScreenRect;
        // The handle's centre travels inside the track, half a handle from each end.
        float inset = HandleRadius(r);
        float span = r.Width - 2 * inset;
        float t = span > 0 ? (x - r.X - inset) / span : 0;
        Value = MinValue + Math.Clamp(t, 0, 1) * (MaxValue - MinValue);
    }

    internal static float HandleRadius(ScreenRect r) => MathF.Min(r.Height / 2, r.Width / 2);
}
