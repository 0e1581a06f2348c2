using System.Collections.Concurrent;

namespace BubbleScan.Platform.Core;

/// <summary>Work that other threads hand to the main thread; the frame runs it in one batch.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action work) => pending.Enqueue(work);

    public int Count => pending.Count;

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    public void RunPending(Action<Exception>? onError = null)
    {
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) when (onError != null) { onError(e); }
        }
    }
}
