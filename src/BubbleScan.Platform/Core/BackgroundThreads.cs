using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace BubbleScan.Platform.Core;

/// <summary>
/// A few threads scheduled below the rest of the process, for work done ahead of need (pictures
/// painted before they are first shown), so it takes only the processor time the frames and the
/// software rasteriser leave. A Parallel loop inside such work runs on these threads too when its
/// options name the current scheduler. The threads end once the work queued before disposal is done.
/// </summary>
public sealed partial class BackgroundThreads : System.Threading.Tasks.TaskScheduler, IDisposable
{
    // As far below the process as a desktop's own background jobs usually run.
    const int NiceIncrement = 10;
    readonly BlockingCollection<Task> queue = new();
    readonly Thread[] threads;

    public BackgroundThreads(int count)
    {
        threads = new Thread[Math.Max(1, count)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"Background {i + 1}" };
            threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => threads.Length;

    /// <summary>Runs <paramref name="work"/> on these threads.</summary>
    public Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    void Work()
    {
        // .NET's thread priorities mean nothing on Linux, where each thread has a nice value of its
        // own: "the process" 0 is the calling thread there.
        if (OperatingSystem.IsLinux()) LowerThisThread();
        else Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        foreach (var task in queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task)
    {
        // Work queued by work already running after disposal (a Parallel loop's helpers) still gets done.
        if (!queue.TryAdd(task)) ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
    }

    // Only these threads run the work inline, so none of it ever runs at the frames' priority.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    public void Dispose() => queue.CompleteAdding();

    static void LowerThisThread()
    {
        try
        {
            // Counted from the process's main thread: a new thread starts with its creator's value, which may be lowered already.
            int nice = Math.Min(19, Nice.Get(0, Environment.ProcessId) + NiceIncrement);
            _ = Nice.Set(0, 0, nice);
        }
        catch (EntryPointNotFoundException) { }
    }

    static partial class Nice
    {
        [LibraryImport("libc", EntryPoint = "getpriority")]
        internal static partial int Get(int which, int who);

        [LibraryImport("libc", EntryPoint = "setpriority")]
        internal static partial int Set(int which, int who, int priority);
    }
}
