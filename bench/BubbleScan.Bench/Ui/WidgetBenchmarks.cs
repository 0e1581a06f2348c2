using System.Numerics;
using BenchmarkDotNet.Attributes;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Bench.Ui;

/// <summary>
/// The widgets' input phase (layout and hit-testing) with a projects list of 30 and of 300 rows
/// in a view that shows seven: the rows out of view should cost next to nothing. And the parse of
/// a warning text, done once per text assigned.
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*WidgetBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
[MedianColumn]
public class WidgetBenchmarks
{
    World short30 = null!, long300 = null!;

    [GlobalSetup]
    public void Setup()
    {
        short30 = ListScreen(30);
        long300 = ListScreen(300);
    }

    static World ListScreen(int rows)
    {
        var world = new World(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
        WidgetSystem.AttachTo(world);
        var canvas = world.CreateCanvas();
        var list = canvas.AddScrollList("List", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 700)));
        for (int i = 0; i < rows; i++)
        {
            var row = list.Content!.CreateUi($"Row {i}", r => r.Size = new Vector2(0, 100));
            row.Add<ImageWidget>();
            row.AddLabel("ProjectTitle", $"Chair {i}", r => r.Stretch(60, 50, 140, 0));
            row.AddLabel("ProjectDescription", $"{i % 101}% COMPLETED", r => r.Stretch(60, 0, 140, 50));
            var button = row.AddButton("InspectButton", "Download", r => r.Place(new Vector2(1, 0.5f), new Vector2(120, 44)));
            button.Interactable = i % 3 == 0;
        }
        world.Step();
        return world;
    }

    [Benchmark(Baseline = true)]
    public void InputPhase_30Rows() => short30.Widgets!.Dispatch(short30);

    [Benchmark]
    public void InputPhase_300Rows() => long300.Widgets!.Dispatch(long300);

    [Benchmark]
    public int ParseWarning() => RichText.Parse("<color=red> ADD PASSWORD VERIFICATION</color> ").Count;
}
