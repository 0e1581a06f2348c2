/*
 * Measures the simulated phone's tracking and a frame of a world that holds the AR rig. Setup
 * builds a room, a fixed view of it and a plane detector, which the three tracking benchmarks call
 * directly. Frame instead steps a separate headless world, so its figure does not depend on those
 * fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Ar.Tracking;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;

namespace BubbleScan.Bench.Ar;

/// <summary>What the simulated phone costs the frame: the checks tracking repeats ten times a second, and a whole frame.</summary>
[MedianColumn]
public class ArTrackingBenchmark
{
    SimulatedRoom room = null!;
    PhoneView view;
    PlaneDetector planes = null!;
    readonly List<FeaturePoint> visible = new();
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        room = new SimulatedRoom(ScanObject.BuiltIn());
        view = new PhoneView(DevicePose.LookingAt(new Vector3(0, 1.4f, -1.1f), new Vector3(0, 0.85f, 0.4f)), 60f, 540f / 960f);
        planes = new PlaneDetector(room);

        world = new World(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
        world.RegisterScene(1, w => ArRig.Build(w));
        world.LoadScene(1);
        // The scene's first 120 frames run here, which keeps loading and start-up work out of what
        // Frame measures.
        for (int i = 0; i < 120; i++) world.Step();
    }

    [Benchmark(Description = "feature visibility, whole room (every 0.1 s)")]
    public int Features()
    {
        FeatureTracker.Evaluate(view, room, visible);
        return visible.Count;
    }

    [Benchmark(Description = "view detail, 240 rays (every 0.1 s)")]
    public float Detail() => ViewDetail.Measure(view, room);

    [Benchmark(Description = "plane detection pass, floor and table (every 0.1 s)")]
    public int Planes()
    {
        // The detector lives as long as the benchmark, so planes tracked in one pass are still
        // there in the next.
        planes.Update(view, PlaneDetector.Interval);
        return planes.Tracked.Count;
    }

    [Benchmark(Description = "one frame of a world with the AR rig, headless")]
    public void Frame() => world.Step();
}
