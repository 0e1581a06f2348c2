using System.Collections.Concurrent;

namespace BubbleScan.Server.Security;

/// <summary>How failed credential checks of one (user name, client address) pair are answered.</summary>
internal sealed record ThrottleSettings(int FailuresBeforeSlowing, int FailuresBeforeRefusing, TimeSpan FailureDelay,
    TimeSpan RefusalSpan, TimeSpan FailureMemory);

/// <summary>
/// Counts failed credential checks per (user name, client address): after some failures the pair's
/// checks wait before they run, after more they are refused without a check for a span. Unknown user
/// names are counted exactly like known ones, so the answers tell nothing about which names exist.
/// A success clears the pair. Only failures are tracked: successful requests are never limited.
/// </summary>
internal sealed class CredentialThrottle(ThrottleSettings settings, TimeProvider clock)
{
    /// <summary>Pairs tracked at once before forgotten failures are swept out.</summary>
    const int SweepAbove = 100_000;

    sealed class Pair
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset RefusedUntil;
    }

    readonly ConcurrentDictionary<(string User, string Address), Pair> pairs = new();

    public bool IsRefused(string user, string address)
    {
        if (!pairs.TryGetValue((user, address), out var pair)) return false;
        lock (pair) return pair.RefusedUntil > clock.GetUtcNow();
    }

    /// <summary>How long the pair's next check waits before it runs.</summary>
    public TimeSpan DelayFor(string user, string address)
    {
        if (!pairs.TryGetValue((user, address), out var pair)) return TimeSpan.Zero;
        lock (pair)
        {
            Forget(pair, clock.GetUtcNow());
            return pair.Failures >= settings.FailuresBeforeSlowing ? settings.FailureDelay : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a failure; true when the pair is now refused.</summary>
    public bool Failed(string user, string address)
    {
        if (pairs.Count > SweepAbove) Sweep();
        var pair = pairs.GetOrAdd((user, address), _ => new Pair());
        var now = clock.GetUtcNow();
        lock (pair)
        {
            Forget(pair, now);
            pair.Failures++;
            pair.LastFailure = now;
            if (pair.Failures >= settings.FailuresBeforeRefusing)
            {
                // Refused for the span, then a fresh count: the right password works again at once.
                pair.RefusedUntil = now + settings.RefusalSpan;
                pair.Failures = 0;
            }
            return pair.RefusedUntil > now;
        }
    }

    public void Succeeded(string user, string address) => pairs.TryRemove((user, address), out _);

    void Forget(Pair pair, DateTimeOffset now)
    {
        if (pair.Failures > 0 && now - pair.LastFailure > settings.FailureMemory) pair.Failures = 0;
    }

    void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (key, pair) in pairs)
        {
            lock (pair)
            {
                if (pair.RefusedUntil <= now && now - pair.LastFailure > settings.FailureMemory) pairs.TryRemove(key, out _);
            }
        }
    }
}
