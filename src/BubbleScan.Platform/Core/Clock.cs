using System.Diagnostics;

namespace BubbleScan.Platform.Core;

/// <summary>Frame time: scaled time for behaviour, real time for waits that ignore the time scale.</summary>
public abstract class Clock
{
    public float TimeScale = 1f;

    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>How much real time has passed since the last frame began.</summary>
    protected abstract float NextRealDelta();

    internal void BeginFrame()
    {
        float real = NextRealDelta();
        RealDeltaTime = real;
        DeltaTime = real * TimeScale;
        RealTime += real;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Advances a fixed step every frame; tests set the step.</summary>
public sealed class ManualClock : Clock
{
    public float Step;

    public ManualClock(float step = 1f / 60f) => Step = step;

    protected override float NextRealDelta() => Step;
}

/// <summary>Wall-clock time for the desktop program.</summary>
public sealed class RealClock : Clock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    long last;

    protected override float NextRealDelta()
    {
        long now = watch.ElapsedTicks;
        float delta = (float)((now - last) / (double)Stopwatch.Frequency);
        last = now;
        // A frame that stalled (a debugger, a suspended laptop) should not fire a burst of physics steps.
        return Math.Min(delta, 0.25f);
    }
}
