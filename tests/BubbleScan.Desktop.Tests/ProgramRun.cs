using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Tests;

/// <summary>The desktop program run as a user runs it: its own process, its output kept line by line.</summary>
public sealed partial class ProgramRun : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly Task readers;

    ProgramRun(Process process)
    {
        this.process = process;
        readers = Task.WhenAll(Read(process.StandardOutput), Read(process.StandardError));
    }

    /// <summary>Starts the program; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    public static ProgramRun Start(IEnumerable<string> args, params (string Name, string? Value)[] environment)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BubbleScan.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        return new ProgramRun(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end (two minutes at most) and gives its exit status and output.</summary>
    public static (int Exit, string Output) Run(IEnumerable<string> args, params (string Name, string? Value)[] environment)
    {
        using var run = Start(args, environment);
        var exit = run.WaitForExit(TimeSpan.FromMinutes(2));
        return (exit ?? -1, exit == null ? "timed out; " + run.Output : run.Output);
    }

    public int Id => process.Id;

    public string Output => string.Join("\n", lines);

    /// <summary>Waits for a line of output that passes the test; null when the program ended or the time ran out first.</summary>
    public string? WaitForLine(Func<string, bool> test, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            if (lines.FirstOrDefault(test) is { } found) return found;
            if (process.HasExited && readers.IsCompleted) return lines.FirstOrDefault(test);
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>The exit status, or null when the program still runs after <paramref name="patience"/>.</summary>
    public int? WaitForExit(TimeSpan patience)
    {
        if (!process.WaitForExit(patience)) return null;
        readers.Wait(TimeSpan.FromSeconds(10));
        return process.ExitCode;
    }

    /// <summary>Sends a signal, as a terminal's Ctrl+C (2) or a service manager's stop (15) does.</summary>
    public void Signal(int number) => Assert.Equal(0, kill(process.Id, number));

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>The exit as a failure message reads it: a status, or the signal that ended the program, with its output.</summary>
    public static string Outcome(int exit, string output) =>
        (exit > 128 ? $"the program died of signal {exit - 128}" : $"exit code {exit}") + $"; its output:\n{output}";

    async Task Read(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line) lines.Enqueue(line);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
