using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.Tools.Road;
using BubbleScan.Desktop;
using BubbleScan.Desktop.Host;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// The app's frame rate in its window while the service it started in its own process reconstructs the road's
/// vase (143 photos): the app as the desktop program runs it (window at its 60 FPS cap, its world, the
/// in-process service with its default thread cap, or ServiceThreads from BUBBLESCAN_SERVICE_THREADS),
/// brought to a scene, then the archive uploaded to that service over HTTPS and uploaded again each time a
/// reconstruction ends, so every measured frame falls in one; beside it the same with the reconstruction at
/// the app's own priority, and with the service idle. An operation is 30 frames (at most a second
/// means at least 30 frames a second); the whole-second frame rates (median and worst) are printed at the end.
/// Needs a display and the archive:
/// BUBBLESCAN_RECON_ARCHIVE=/tmp/vase.zip xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/BubbleScan.Bench -- --filter '*FrameRateDuringReconstruction*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 50)]
[MinColumn, MaxColumn, MedianColumn]
[GcForce(false)] // a forced collection between iterations would land inside the whole seconds counted
public class FrameRateDuringReconstruction
{
    const int FramesPerOperation = 30;

    /// <summary>The scenes, all four by default or those BUBBLESCAN_FPS_SCENES names (comma-separated).</summary>
    public static IEnumerable<string> Scenes() =>
        Environment.GetEnvironmentVariable("BUBBLESCAN_FPS_SCENES")?.Split(',') ?? ["scan-dense", "home", "library", "viewer"];

    [ParamsSource(nameof(Scenes))]
    public string Scene = "";

    /// <summary>What the in-process service does meanwhile.</summary>
    public enum ServiceWork
    {
        /// <summary>Nothing: the frame rate to compare with.</summary>
        Idle,
        /// <summary>Reconstructing, its threads below the app's (the app's default).</summary>
        Reconstructing,
        /// <summary>Reconstructing on the shared thread pool at the app's own priority (ServiceNice 0).</summary>
        ReconstructingAtAppPriority,
    }

    /// <summary>All three by default, or those BUBBLESCAN_FPS_WORK names (comma-separated).</summary>
    public static IEnumerable<ServiceWork> Works() =>
        Environment.GetEnvironmentVariable("BUBBLESCAN_FPS_WORK")?.Split(',').Select(Enum.Parse<ServiceWork>)
        ?? [ServiceWork.Reconstructing, ServiceWork.ReconstructingAtAppPriority, ServiceWork.Idle];

    [ParamsSource(nameof(Works))]
    public ServiceWork Service;

    bool Reconstructing => Service != ServiceWork.Idle;

    DesktopWindow window = null!;
    Log log = null!;
    World world = null!;
    LocalServiceLauncher service = null!;
    readonly CancellationTokenSource stop = new();
    Task reconstructions = Task.CompletedTask;
    readonly List<double> frameEnds = [];
    readonly List<double> reconstructionSeconds = [];
    readonly Stopwatch clock = Stopwatch.StartNew();
    int threads, nice;

    [GlobalSetup]
    public void Setup()
    {
        var archivePath = RoadArchive.Path;
        var data = Directory.CreateTempSubdirectory("bubblescan-fps-bench-").FullName;
        var overrides = new List<string> { "--data-dir", data };
        if (Environment.GetEnvironmentVariable("BUBBLESCAN_SERVICE_THREADS") is { } cap) overrides.AddRange(["--" + LocalServiceLauncher.ThreadsKey, cap]);
        if (Service == ServiceWork.ReconstructingAtAppPriority) overrides.AddRange(["--" + LocalServiceLauncher.NiceKey, "0"]);
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), overrides.ToArray());
        threads = settings.GetInt(LocalServiceLauncher.ThreadsKey, Environment.ProcessorCount / 2);
        nice = settings.GetInt(LocalServiceLauncher.NiceKey, 10);

        window = DesktopWindow.TryOpen(settings.ScreenWidth, settings.ScreenHeight, uncapped: false, out var problem)
                 ?? throw new InvalidOperationException(problem);
        log = new Log { WriteToConsole = false };
        log.AttachFile(Path.Combine(data, "bubblescan.log"));
        var (pointed, launched) = LocalServiceLauncher.StartUnlessConfigured(settings, log).GetAwaiter().GetResult();
        service = launched ?? throw new InvalidOperationException("the settings name a service; the benchmark measures the app's own");
        var input = new ScriptedInput();
        world = new World(new RealClock(), input, log) { Renderer = window.Renderer };
        world.SetSingle<IGraphicsBackend>(window.Backend);
        DesktopRun.AttachWindow(world, window);
        world.Screen.Width = pointed.ScreenWidth;
        world.Screen.Height = pointed.ScreenHeight;

        var road = new RoadOptions { PaceEveryFrame = true };
        var demo = Scene is "scan-dense" or "viewer" ? Scene : null;
        DesktopRun.Prepare(world, pointed, new DesktopOptions { Demo = demo });
        var driver = new ScanRoad(world, input, road);
        ReachScene(driver);

        // The reconstruction is the app user's own project, so the library lists it with its percentage.
        var pem = File.ReadAllText(service.CertificatePemPath);
        var client = Scene is "home" or "library"
            ? ServiceClient.ConnectAsync(service.BaseAddress, pem, road.UserName, road.Password, signUp: false).GetAwaiter().GetResult()
            : ServiceClient.SignUpAsync(service.BaseAddress, pem, "fps" + Guid.NewGuid().ToString("N")[..8]).GetAwaiter().GetResult();
        if (Reconstructing)
        {
            var archive = File.ReadAllBytes(archivePath);
            var started = new TaskCompletionSource();
            reconstructions = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var id = await client.UploadAsync(archive, road.ProjectName);
                    started.TrySetResult();
                    var watch = Stopwatch.StartNew();
                    while (!stop.IsCancellationRequested && await client.ResultAsync(id) is null) await Task.Delay(250);
                    if (!stop.IsCancellationRequested) lock (reconstructionSeconds) reconstructionSeconds.Add(watch.Elapsed.TotalSeconds);
                }
            });
            // Frames go on while the archive travels, as the app's do.
            while (!started.Task.IsCompleted && !reconstructions.IsCompleted) driver.Hand.Frame();
            if (reconstructions.IsFaulted) throw reconstructions.Exception!;
        }
        if (Scene == "library")
        {
            driver.Hand.StartStep(TimeSpan.FromSeconds(30));
            driver.Hand.Press(MainScene.ProjectsButtonName);
            var projects = driver.Hand.Require<Projects>(ProjectsUi.ControllerName);
            // With the service idle the list stays empty ("No projects yet"): two seconds for its answer.
            if (Reconstructing) driver.Hand.Until(() => projects.instantiatedObjects is { Count: > 0 }, "the projects list");
            else driver.Hand.Step(120);
        }
    }

    /// <summary>Steps the world, at the window's pace, until the scene shows what a user of it sees.</summary>
    void ReachScene(ScanRoad driver)
    {
        var hand = driver.Hand;
        hand.StartStep(TimeSpan.FromMinutes(2));
        switch (Scene)
        {
            case "scan-dense":
                // The demo places and accepts the 4,713-bubble shell by itself.
                hand.Until(() => world.Find(CaptureScreen.ControllerName)?.Get<ScaleThing>()?.theInstantiatedObject?.Get<SphereCover>()
                    is { clonedObjectsList.Count: > 4000 }, "the dense shell");
                hand.Step(60);
                break;
            case "viewer":
                // The viewer demo signs up, has eight photos processed, downloads and places the model.
                hand.Until(() => world.ActiveScene == AppScenes.Viewer
                    && world.Find(BubbleScan.Platform.Ar.ArRig.OriginName)?.Get<PlaceObjectsOnPlane>()?.spawnedObject != null, "the placed model");
                hand.Step(60);
                break;
            default:
                var report = driver.Run(to: ScanRoad.LogIn);
                if (report.FirstFailure is { } failed) throw new InvalidOperationException($"the road stopped at {failed.Name}: {failed.Reason}");
                break;
        }
    }

    [Benchmark(Description = "30 frames of the app in its window")]
    public void ThirtyFrames()
    {
        for (int i = 0; i < FramesPerOperation; i++)
        {
            world.Step();
            frameEnds.Add(clock.Elapsed.TotalSeconds);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        try { reconstructions.Wait(TimeSpan.FromMinutes(1)); } catch (AggregateException) { }
        var (median, worst, seconds) = WholeSeconds(frameEnds);
        var inv = CultureInfo.InvariantCulture;
        var jobs = reconstructionSeconds.Count == 0 ? "none finished" : string.Join(", ", reconstructionSeconds.Select(s => s.ToString("0.0", inv) + " s"));
        Console.WriteLine($"// {Scene}, {Service}: whole-second frame rate median {median.ToString("0.0", inv)}, " +
            $"worst {worst.ToString("0.0", inv)} over {seconds} s; ServiceThreads {threads}, ServiceNice {nice}; reconstructions {jobs}; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        RunEnd.Close(world);
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        window.Dispose();
        log.Dispose();
    }

    /// <summary>Frames that ended in each whole second from the first frame on (the partial last second left out): median and worst.</summary>
    static (double Median, double Worst, int Seconds) WholeSeconds(List<double> ends)
    {
        int seconds = ends.Count == 0 ? 0 : (int)(ends[^1] - ends[0]);
        if (seconds == 0) return (0, 0, 0);
        // A second without a frame counts as 0.
        var counts = new double[seconds];
        foreach (var t in ends)
            if ((int)(t - ends[0]) < seconds) counts[(int)(t - ends[0])]++;
        Array.Sort(counts);
        int mid = seconds / 2;
        return (seconds % 2 == 1 ? counts[mid] : (counts[mid - 1] + counts[mid]) / 2, counts[0], seconds);
    }
}
