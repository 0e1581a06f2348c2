namespace BubbleScan.Server.Tests;

/// <summary>A clock that moves only when told; waits still take real time.</summary>
public sealed class ManualClock : TimeProvider
{
    readonly object gate = new();
    DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Advance(TimeSpan span)
    {
        lock (gate) now += span;
    }
}
