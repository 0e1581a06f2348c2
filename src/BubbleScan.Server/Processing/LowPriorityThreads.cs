using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace BubbleScan.Server.Processing;

/// <summary>
/// Threads of the reconstruction's own, scheduled below the rest of the process, so that a service running in
/// the app's process takes only the processor time the app's frames leave. Work started here comes back to these
/// threads after each await, and its Parallel loops run on them when their options name the current scheduler.
/// </summary>
internal sealed class LowPriorityThreads : TaskScheduler, IDisposable
{
    readonly BlockingCollection<Task> queue = new();
    readonly Thread[] threads;

    /// <param name="count">Threads, as many as the reconstruction runs at once.</param>
    /// <param name="nice">How far below the process the threads run, as a nice increment (1 to 19).</param>
    public LowPriorityThreads(int count, int nice)
    {
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(() => Work(nice)) { IsBackground = true, Name = $"Reconstruction {i + 1}", Priority = ThreadPriority.BelowNormal };
            threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => threads.Length;

    /// <summary>Runs the work on these threads.</summary>
    public Task<T> Run<T>(Func<Task<T>> work, CancellationToken ct) =>
        Task.Factory.StartNew(work, ct, TaskCreationOptions.DenyChildAttach, this).Unwrap();

    void Work(int nice)
    {
        // Thread priorities mean nothing to .NET on Linux; a thread's own nice value does.
        // The increment counts from the process's main thread (a new thread inherits its creator's value, which
        // may itself be lowered), so a service started under `nice` still runs below it.
        if (OperatingSystem.IsLinux())
            _ = SetPriority(ProcessPriority, GetThreadId(), Math.Min(19, GetPriority(ProcessPriority, Environment.ProcessId) + nice));
        foreach (var task in queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => queue.Add(task);

    // Only the scheduler's own threads run its work inline: a Parallel loop's first share runs on its caller, and a
    // thread waiting for queued work runs it itself (a queued copy that comes up later is then skipped).
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    /// <summary>The threads end once the work queued so far is done.</summary>
    public void Dispose() => queue.CompleteAdding();

    const int ProcessPriority = 0;

    [DllImport("libc", EntryPoint = "setpriority")]
    static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "getpriority")]
    static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "gettid")]
    static extern int GetThreadId();
}
