using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>The parts of a windowed frame that are timed on their own.</summary>
public enum FramePhase
{
    /// <summary>From the start of a frame to its render phase: input, widget events, components.</summary>
    Update,
    /// <summary>The main camera into the scene texture: the calls.</summary>
    Scene,
    /// <summary>Waiting for the scene texture to be drawn (only while profiling, to tell it apart).</summary>
    SceneRaster,
    /// <summary>The window's frame begun and the scene texture drawn onto it.</summary>
    Compose,
    /// <summary>The widget painter's own layout pass.</summary>
    Layout,
    /// <summary>The widget painter's drawing, including blur passes.</summary>
    Paint,
    /// <summary>EndDrawing: the last batch flushed and the buffers swapped.</summary>
    Swap,
    /// <summary>From the end of the render phase to the next frame: end-of-frame work, the loop's checks.</summary>
    After,
    /// <summary>The whole frame, start to start.</summary>
    Frame,
}

/// <summary>
/// Opt-in timing of a frame's phases (--profile or BUBBLESCAN_PROFILE=1): keeps every phase's wall
/// time, and the main thread's processor time beside it, in fixed buffers and logs their medians
/// every few seconds. Software OpenGL rasterises on other threads, so a phase whose wall time far
/// exceeds its processor time is waiting for the rasteriser (or for a busy machine). While it
/// profiles, the renderer waits for the 3D part to be drawn before the widgets, so each is timed
/// apart; that takes away a little of their overlap.
/// </summary>
public sealed class FrameProfile(Log log, double reportEverySeconds = 5)
{
    const int Capacity = 4096;
    static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    readonly double[][] wall = NewBuffers(), cpu = NewBuffers();
    readonly int[] counts = new int[PhaseCount];
    readonly long[] started = new long[PhaseCount];
    readonly double[] startedCpu = new double[PhaseCount];
    readonly bool hasThreadClock = OperatingSystem.IsLinux();
    long frameStart, lastReport;
    double frameStartCpu;

    static double[][] NewBuffers() => Enumerable.Range(0, PhaseCount).Select(_ => new double[Capacity]).ToArray();

    public static bool Wanted(DesktopOptions options) =>
        options.Profile || Environment.GetEnvironmentVariable("BUBBLESCAN_PROFILE") is "1" or "true";

    /// <summary>The last report's medians of wall time in milliseconds, by phase.</summary>
    public double[] LastMedians { get; } = new double[PhaseCount];

    public void Begin(FramePhase phase)
    {
        started[(int)phase] = Stopwatch.GetTimestamp();
        startedCpu[(int)phase] = ThreadMilliseconds();
    }

    public void End(FramePhase phase) =>
        Add(phase, Stopwatch.GetElapsedTime(started[(int)phase]).TotalMilliseconds, ThreadMilliseconds() - startedCpu[(int)phase]);

    /// <summary>A new frame starts: closes the last one and reports when it is time.</summary>
    public void FrameStarts()
    {
        long now = Stopwatch.GetTimestamp();
        double nowCpu = ThreadMilliseconds();
        if (frameStart != 0)
        {
            Add(FramePhase.Frame, Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds, nowCpu - frameStartCpu);
            Add(FramePhase.After, Stopwatch.GetElapsedTime(started[(int)FramePhase.After], now).TotalMilliseconds, nowCpu - startedCpu[(int)FramePhase.After]);
        }
        else
        {
            lastReport = now;
            reportedProcessCpu = ProcessMilliseconds();
        }
        frameStart = now;
        frameStartCpu = nowCpu;
        started[(int)FramePhase.Update] = now;
        startedCpu[(int)FramePhase.Update] = nowCpu;
        if (Stopwatch.GetElapsedTime(lastReport, now).TotalSeconds >= reportEverySeconds)
        {
            Report();
            lastReport = now;
        }
    }

    void Add(FramePhase phase, double ms, double cpuMs)
    {
        int i = (int)phase;
        if (counts[i] >= Capacity) return;
        wall[i][counts[i]] = ms;
        cpu[i][counts[i]++] = cpuMs;
    }

    /// <summary>Logs "phase wall/cpu" medians and starts a new period.</summary>
    public void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var line = new StringBuilder("Frame profile, medians in ms (wall/main-thread cpu):");
        int frames = counts[(int)FramePhase.Frame];
        for (int i = 0; i < PhaseCount; i++)
        {
            LastMedians[i] = Median(wall[i].AsSpan(0, counts[i]));
            line.Append(' ').Append(((FramePhase)i).ToString().ToLowerInvariant()).Append(' ').Append(LastMedians[i].ToString("F2", inv));
            if (hasThreadClock) line.Append('/').Append(Median(cpu[i].AsSpan(0, counts[i])).ToString("F2", inv));
            counts[i] = 0;
        }
        // Every thread of the process, software GL's raster threads too: the work a frame costs,
        // which a busy machine stretches in wall time far more than in processor time.
        double processCpu = ProcessMilliseconds();
        if (hasThreadClock && frames > 0 && reportedProcessCpu > 0)
            line.Append(" process cpu per frame ").Append(((processCpu - reportedProcessCpu) / frames).ToString("F2", inv));
        reportedProcessCpu = processCpu;
        log.Info(line.ToString());
    }

    double reportedProcessCpu;

    static double Median(Span<double> values)
    {
        if (values.Length == 0) return 0;
        values.Sort();
        int mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    double ThreadMilliseconds() => Milliseconds(ThreadCpuClock);

    double ProcessMilliseconds() => Milliseconds(ProcessCpuClock);

    double Milliseconds(int clock)
    {
        if (!hasThreadClock || ClockGetTime(clock, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    const int ProcessCpuClock = 2, ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);
}
