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

    /// <summary>Longest user name kept in a pair; no account's name is longer, and a flood of long names stays small.</summary>
    const int NameChars = 128;

    readonly ConcurrentDictionary<(string User, string Address), Pair> pairs = new();
    // Raised after a sweep that could not shrink the table, so sweeping never runs on every failure.
    int sweepAbove = SweepAbove;

    /// <summary>Pairs tracked now.</summary>
    internal int Tracked => pairs.Count;

    public bool IsRefused(string user, string address)
    {
        if (!pairs.TryGetValue(Key(user, address), out var pair)) return false;
        lock (pair) return pair.RefusedUntil > clock.GetUtcNow();
    }

    /// <summary>How long the pair's next check waits before it runs.</summary>
    public TimeSpan DelayFor(string user, string address)
    {
        if (!pairs.TryGetValue(Key(user, address), out var pair)) return TimeSpan.Zero;
        lock (pair)
        {
            Forget(pair, clock.GetUtcNow());
            return pair.Failures >= settings.FailuresBeforeSlowing ? settings.FailureDelay : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a failure; true when the pair is now refused.</summary>
    public bool Failed(string user, string address)
    {
        if (pairs.Count > Volatile.Read(ref sweepAbove)) Sweep();
        var pair = pairs.GetOrAdd(Key(user, address), _ => new Pair());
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

    public void Succeeded(string user, string address) => pairs.TryRemove(Key(user, address), out _);

    static (string, string) Key(string user, string address) => (user.Length > NameChars ? user[..NameChars] : user, address);

    void Forget(Pair pair, DateTimeOffset now)
    {
        if (pair.Failures > 0 && now - pair.LastFailure > settings.FailureMemory) pair.Failures = 0;
    }

    /// <summary>
    /// Drops forgotten pairs; if a flood of fresh names still fills the table, drops the pairs not yet
    /// slowed too, so memory stays bounded while every pair that is slowed or refused is kept.
    /// </summary>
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
        if (pairs.Count > SweepAbove / 2)
        {
            foreach (var (key, pair) in pairs)
            {
                lock (pair)
                {
                    if (pair.RefusedUntil <= now && pair.Failures < settings.FailuresBeforeSlowing) pairs.TryRemove(key, out _);
                }
            }
        }
        Volatile.Write(ref sweepAbove, Math.Max(SweepAbove, pairs.Count * 2));
    }
}
