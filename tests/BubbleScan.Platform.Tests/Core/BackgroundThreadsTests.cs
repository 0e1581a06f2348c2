using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Tests.Core;

public class BackgroundThreadsTests
{
    // The nice value of the calling thread, from the kernel's own record of it.
    static int Nice() => int.Parse(File.ReadAllText($"/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[16]);

    [Fact]
    public async Task Work_AndTheParallelLoopsInIt_RunOnTheThreadsBelowTheCallersPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var threads = new BackgroundThreads(3);
        int callerNice = Nice();
        var seen = new System.Collections.Concurrent.ConcurrentBag<(string? Name, int Nice)>();
        await threads.Run(() => Parallel.For(0, 64, new ParallelOptions { TaskScheduler = System.Threading.Tasks.TaskScheduler.Current }, _ =>
        {
            seen.Add((Thread.CurrentThread.Name, Nice()));
            Thread.Sleep(2);
        })).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(64, seen.Count);
        Assert.All(seen, s => Assert.StartsWith("Background ", s.Name));
        Assert.All(seen, s => Assert.Equal(Math.Min(19, callerNice + 10), s.Nice));
        // The loop was spread over more than one of them.
        Assert.True(seen.Select(s => s.Name).Distinct().Count() > 1);
    }

    // A thread starts with its creator's nice value: threads made from a lowered one must still sit
    // one step below the process, not two.
    [Fact]
    public async Task ThreadsMadeFromALoweredThread_SitOneStepBelowTheProcess()
    {
        if (!OperatingSystem.IsLinux()) return;
        int processNice = int.Parse(File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[16]);
        int seen = -100;
        using var outer = new BackgroundThreads(1);
        await outer.Run(() =>
        {
            using var inner = new BackgroundThreads(1);
            inner.Run(() => seen = Nice()).Wait();
        }).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Math.Min(19, processNice + 10), seen);
    }
}
