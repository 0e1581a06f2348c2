using System.Diagnostics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using Xunit.Sdk;

namespace BubbleScan.TestSupport;

/// <summary>
/// A headless world with a manual clock, scripted input and a temporary data folder, stepped frame
/// by frame. Everything it made goes away with it.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly ManualClock Clock;
    public readonly ScriptedInput Input = new();
    public readonly Log Log = new() { WriteToConsole = false };
    public readonly World World;
    public readonly string DataFolder;
    /// <summary>The whole log of the run, outside the data folder; searches for secrets read it, not the recent window.</summary>
    public readonly string LogFile;

    public TestWorld(float frameTime = 1f / 60f)
    {
        Clock = new ManualClock(frameTime);
        World = new World(Clock, Input, Log);
        DataFolder = Path.Combine(Path.GetTempPath(), "bubblescan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        LogFile = DataFolder + ".log";
        Log.AttachFile(LogFile);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step();
    }

    /// <summary>Steps until the condition holds; fails the test after maxFrames.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step();
        }
        if (condition()) return maxFrames;
        throw new XunitException($"condition not reached within {maxFrames} frames");
    }

    /// <summary>
    /// Steps at wall-clock pace, 60 frames a second, as the app runs, so a real request can arrive
    /// inside a window counted in frames. Fails after maxSeconds.
    /// </summary>
    public int TickPacedUntil(Func<bool> condition, double maxSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds)
                throw new XunitException($"condition not reached within {maxSeconds} s");
            TickPaced(1);
            frames++;
        }
        return frames;
    }

    public void TickPaced(int frames)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            World.Step();
            var due = TimeSpan.FromSeconds((i + 1) / 60.0);
            var wait = due - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    public Entity Create(string name, Transform? parent = null) => World.CreateEntity(name, parent);

    public void Dispose()
    {
        Log.Dispose();
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(LogFile)!, Path.GetFileName(LogFile) + "*"))
            try { File.Delete(file); } catch (IOException) { }
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
