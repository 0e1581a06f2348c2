using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.App.Library;
using BubbleScan.App.Shell;
using BubbleScan.Bench.Media;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;

namespace BubbleScan.Bench.Library;

/// <summary>
/// The viewer's load of a large result (the 1,000,000-triangle OBJ and a 2048×2048 PNG): the one
/// frame it would take if both were read on the main thread, against a frame of the viewer while
/// they load in the background. Run: dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*ViewerLoad*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9, invocationCount: 1)]
[MedianColumn, MaxColumn]
public class ViewerLoadBenchmarks
{
    string folder = "", obj = "", png = "";
    World? world;
    ShowProject? viewer;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(ArchiveBenchPaths.DataFolder(), "viewer-project");
        Directory.CreateDirectory(folder);
        obj = Path.Combine(folder, "model.obj");
        png = Path.Combine(folder, "texture.png");
        if (!File.Exists(obj)) File.Copy(ObjBenchData.MillionTriangles(), obj);
        if (!File.Exists(png))
        {
            var image = new Image(2048, 2048, PixelFormat.Rgb8);
            var random = new Random(5);
            random.NextBytes(image.Pixels);
            File.WriteAllBytes(png, PngEncoder.Encode(image));
        }
    }

    [Benchmark(Baseline = true)]
    public int LoadOnTheMainThread() => ModelFiles.Load(obj, png).Mesh.TriangleCount;

    [IterationSetup(Target = nameof(ViewerFrameWhileLoading))]
    public void StartViewer()
    {
        world = new World(new ManualClock(), new ScriptedInput(), new Log { WriteToConsole = false });
        var info = world.CreateEntity("SaveInfo");
        info.Add<ProjectToShow>().locationOfTheProjectToShow = folder;
        viewer = world.CreateEntity(ViewerUi.ShowcaseName).Add<ShowProject>();
        world.Step(); // lists the folder; the load starts at this frame's end
        world.Step();
    }

    [Benchmark]
    public bool ViewerFrameWhileLoading()
    {
        world!.Step();
        return viewer!.IsLoading;
    }

    [IterationCleanup(Target = nameof(ViewerFrameWhileLoading))]
    public void FinishLoading()
    {
        while (viewer!.IsLoading)
        {
            Thread.Sleep(5);
            world!.Step();
        }
    }
}
