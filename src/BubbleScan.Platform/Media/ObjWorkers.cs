using System.Runtime.ExceptionServices;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Runs the items of an OBJ parse side by side: the calling thread and a pool thread per further
/// core, up to <see cref="MaxWorkers"/> in all, take the next item until none is left. A viewer
/// loads one model per process, so the load also pays for compiling whatever it calls; these few
/// lines start at once where a general parallel loop would first be compiled itself.
/// </summary>
internal static class ObjWorkers
{
    /// <summary>
    /// Beyond eight workers a load of a large file got no faster (its threads then mostly wait on
    /// fresh memory pages) but took more CPU time from the rest of the app.
    /// </summary>
    const int MaxWorkers = 8;

    /// <summary>Workers that <see cref="For"/> uses for <paramref name="count"/> items.</summary>
    public static int WorkersFor(int count) => Math.Clamp(Math.Min(Environment.ProcessorCount, MaxWorkers), 1, Math.Max(count, 1));

    /// <summary>
    /// Calls <paramref name="body"/>(item, worker) once for every item below <paramref name="count"/>,
    /// worker being below <see cref="WorkersFor"/>; the first exception stops the rest and is rethrown.
    /// </summary>
    public static void For(int count, Action<int, int> body, CancellationToken cancellationToken = default)
    {
        int workers = WorkersFor(count), next = -1;
        ExceptionDispatchInfo? failure = null;
        void Work(int worker)
        {
            int item;
            while (Volatile.Read(ref failure) == null && (item = Interlocked.Increment(ref next)) < count)
            {
                try
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    body(item, worker);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                }
            }
        }
        using var done = new CountdownEvent(workers - 1);
        for (int worker = 1; worker < workers; worker++)
            ThreadPool.UnsafeQueueUserWorkItem(w =>
            {
                try { Work(w); }
                finally { done.Signal(); }
            }, worker, preferLocal: false);
        Work(0);
        done.Wait();
        failure?.Throw();
    }
}
