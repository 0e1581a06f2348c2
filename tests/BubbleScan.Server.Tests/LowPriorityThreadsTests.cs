/*
 * Checks that work handed to LowPriorityThreads.Run stays on its own named threads, and that
 * exceptions and cancellation come back through the returned task. On Linux the nice value of the
 * running thread, read from /proc, is also compared with that of the process; elsewhere only the
 * thread names count.
 */
using System.Globalization;
using BubbleScan.Server.Processing;

namespace BubbleScan.Server.Tests;

public class LowPriorityThreadsTests
{
    [Fact]
    public async Task Work_StaysOnTheLowPriorityThreads_ThroughParallelLoopsAndAwaits()
    {
        using var threads = new LowPriorityThreads(3, nice: 7);
        var seen = await threads.Run(async () =>
        {
            var names = new System.Collections.Concurrent.ConcurrentBag<(string?, int)>();
            void Look() => names.Add((Thread.CurrentThread.Name, OwnNice()));
            // ParallelOptions would otherwise use the default scheduler and take the loop to the
            // thread pool. The spin keeps each body busy long enough for several threads to join
            // in.
            Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 3, TaskScheduler = TaskScheduler.Current }, _ => { Look(); Thread.SpinWait(20_000); });
            await Task.Delay(10);
            // The code after an await is a new continuation, so both it and a loop started from it
            // are looked at again.
            Look();
            Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 3, TaskScheduler = TaskScheduler.Current }, _ => Look());
            return names.ToArray();
        }, CancellationToken.None);

        Assert.All(seen, s => Assert.StartsWith("Reconstruction ", s.Item1));
        if (OperatingSystem.IsLinux()) Assert.All(seen, s => Assert.Equal(OwnNiceOfProcess() + 7, s.Item2));
    }

    [Fact]
    public async Task AFailureOrCancellation_ReachesTheCaller()
    {
        using var threads = new LowPriorityThreads(2, nice: 5);
        await Assert.ThrowsAsync<InvalidOperationException>(() => threads.Run<int>(async () =>
        {
            // The yield moves the throw into a continuation, past the point where Run first called
            // the delegate.
            await Task.Yield();
            throw new InvalidOperationException("broken");
        }, CancellationToken.None));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => threads.Run(() => Task.FromResult(1), cancelled.Token));
    }

    // Field 19 of /proc/thread-self/stat is the calling thread's nice value.
    static int OwnNice() => OperatingSystem.IsLinux() ? NiceIn("/proc/thread-self/stat") : 0;
    static int OwnNiceOfProcess() => NiceIn("/proc/self/stat");

    static int NiceIn(string statPath)
    {
        var stat = File.ReadAllText(statPath);
        // The command name in parentheses may hold spaces or ")", so splitting starts after the
        // last ")". The first piece is then field 3, and index 16 is field 19.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], CultureInfo.InvariantCulture);
    }
}
