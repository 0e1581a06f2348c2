using System.Diagnostics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Runs the world frame by frame until it quits, the window closes or a frame budget is spent, and
/// measures frames per second over each whole second.
/// </summary>
public sealed class FrameLoop(World world)
{
    readonly List<double> perSecond = new();

    public int Frames { get; private set; }
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Frames per second of each whole second of the run.</summary>
    public IReadOnlyList<double> PerSecond => perSecond;

    public double MedianPerSecond
    {
        get
        {
            if (perSecond.Count == 0) return 0;
            var sorted = perSecond.Order().ToArray();
            int mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    /// <summary>Steps until <paramref name="stop"/> says so; <paramref name="beforeFrame"/> gets the frame's index first.</summary>
    public void Run(Func<bool> stop, Action<int>? beforeFrame = null)
    {
        var watch = Stopwatch.StartNew();
        double secondStart = 0;
        int secondFrames = 0;
        while (!stop() && !world.QuitRequested)
        {
            beforeFrame?.Invoke(Frames);
            world.Step();
            Frames++;
            secondFrames++;
            double now = watch.Elapsed.TotalSeconds;
            if (now - secondStart >= 1)
            {
                perSecond.Add(secondFrames / (now - secondStart));
                secondStart = now;
                secondFrames = 0;
            }
        }
        Elapsed = watch.Elapsed;
    }
}
