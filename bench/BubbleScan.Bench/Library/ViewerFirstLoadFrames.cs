using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;

namespace BubbleScan.Bench.Library;

/// <summary>
/// The first viewer load of a model as a user meets it, in the window: two seconds of the home
/// screen first (its frames summed up), then from the frame that opens
/// the viewer (as the projects list does once a result is unpacked), through the load, a tap on the
/// table once the model is ready, to 30 frames after the placed model is first drawn. Prints every
/// frame's wall time over 20 ms and the longest, with what the frame held. With
/// --after-an-ar-scene the viewer has been open once before (as after a scan), so the process's first
/// camera scene is not counted. Needs a display (xvfb-run).
/// Run: bash bench/scripts/obj_viewer_frames.sh FOLDER..., or
/// dotnet run -c Release --project bench/BubbleScan.Bench -- viewer-first-load PROJECT_FOLDER [--after-an-ar-scene] [--screenshot PATH]
/// </summary>
public static class ViewerFirstLoadFrames
{
    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    /// <summary>
    /// The main scene for two seconds, as a user first sees it before opening a camera scene (the
    /// window makes the camera image ready meanwhile), with its frames reported: the process's first
    /// frame apart, then the longest of the rest.
    /// </summary>
    static void HomeScreen(World world)
    {
        var frames = new List<double>();
        var all = Stopwatch.StartNew();
        while (all.Elapsed < TimeSpan.FromSeconds(2))
        {
            long start = Stopwatch.GetTimestamp();
            world.Step();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var c = CultureInfo.InvariantCulture;
        var rest = frames.Skip(1).ToList();
        Console.WriteLine($"home screen, {frames.Count} frames in 2 s: the process's first {frames[0].ToString("F1", c)} ms, " +
            $"the longest after it {rest.Max().ToString("F1", c)} ms, {rest.Count(f => f > 50)} over 50 ms");
    }

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: viewer-first-load PROJECT_FOLDER [--after-an-ar-scene] [--screenshot PATH] (a folder holding the model's OBJ and PNG)");
            return 2;
        }
        using var window = DesktopWindow.TryOpen(540, 960, uncapped: false, out var problem);
        if (window == null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        Console.WriteLine("GL renderer: " + Marshal.PtrToStringAnsi(GlGetString(GlRenderer)));
        var run = Directory.CreateTempSubdirectory("bubblescan-viewer-frames-").FullName;
        var data = Path.Combine(run, "data");
        using var log = new Log { WriteToConsole = false };
        var input = new ScriptedInput();
        var world = new World(new RealClock(), input, log) { Renderer = window.Renderer };
        world.SetSingle<IGraphicsBackend>(window.Backend);
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        DesktopUi.Attach(world);
        var settings = AppSettings.From(Settings.FromValues([new(AppSettings.DataFolderKey, data)]));
        using var services = AppServices.Create(settings, world, keyDirectory: Path.Combine(run, "keys")).Register(world);
        world.RegisterScene(AppScenes.Main, w =>
        {
            ArSceneShell.BuildMain(w);
            var info = w.CreateEntity(APICall.SaveInfoName);
            info.Add<ProjectToShow>();
            w.KeepAcrossLoads(info);
        });
        world.RegisterScene(AppScenes.Viewer, ViewerScene.Build);
        // As the program does before its first frame.
        ArPlatform.Of(world);
        _ = SceneRehearsal.Start(world, AppScenes.Main);
        world.LoadScene(AppScenes.Main);
        HomeScreen(world);
        if (args.Contains("--after-an-ar-scene"))
        {
            // As after a scan: the room and its programs are on the GPU already. The viewer opens on
            // an empty folder once, and its first frame is reported apart.
            var first = Stopwatch.StartNew();
            world.Find(APICall.SaveInfoName)!.Get<ProjectToShow>()!.locationOfTheProjectToShow = run;
            world.LoadScene(AppScenes.Viewer);
            world.Step();
            Console.WriteLine($"the process's first camera scene, an empty viewer: its first frame {first.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms");
            for (int i = 0; i < 30; i++) world.Step();
            world.LoadScene(AppScenes.Main);
            for (int i = 0; i < 30; i++) world.Step();
        }

        var frames = new List<(double Ms, string What)>();
        var watch = new Stopwatch();
        void Frame(string what)
        {
            watch.Restart();
            world.Step();
            frames.Add((watch.Elapsed.TotalMilliseconds, what));
        }

        // The hand-over the projects list makes, and the viewer opened.
        var show = world.Find(APICall.SaveInfoName)!.Get<ProjectToShow>()!;
        show.locationOfTheProjectToShow = args[0];
        show.nameOfTheProjectToShow = Path.GetFileName(args[0]);
        world.LoadScene(AppScenes.Viewer);
        var total = Stopwatch.StartNew();
        Frame("viewer opens");
        var viewer = world.Find(ViewerUi.ShowcaseName)!.Get<ShowProject>()!;
        var ar = ArPlatform.Of(world);
        ar.Device.Teleport(ar.Device.StartPose);
        var origin = world.Find(ArRig.OriginName)!;
        var planes = origin.Get<ArPlaneManager>()!;
        var placer = origin.Get<PlaceObjectsOnPlane>()!;
        while (viewer.IsLoading || !planes.Trackables.Any(p => p.Center.Y > 0.3f))
        {
            Frame(viewer.IsLoading ? "loading" : "looking for the table");
            if (total.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the model did not load");
        }
        double loaded = total.Elapsed.TotalSeconds;
        if (viewer.loadedOBJ == null) throw new InvalidOperationException("the model could not be loaded: see the log");

        var table = planes.Trackables.First(p => p.Center.Y > 0.3f);
        var at = origin.Get<ArSessionOrigin>()!.Camera!.WorldToScreen(table.Center);
        input.TouchDown(new Vector2(at.X, at.Y));
        Frame("tap down");
        input.TouchUp();
        Frame("tap up");
        if (placer.spawnedObject == null) throw new InvalidOperationException("the tap placed no model");
        Frame("placed model drawn first");
        for (int i = 0; i < 28; i++) Frame("placed model");
        int shot = Array.IndexOf(args, "--screenshot");
        if (shot > 0 && shot + 1 < args.Length) window.Renderer.RequestScreenshot(args[shot + 1]);
        Frame("placed model");

        var c = CultureInfo.InvariantCulture;
        var mesh = viewer.loadedOBJ.Get<Renderer>()!.Mesh!;
        Console.WriteLine($"model: {args[0]}: {mesh.TriangleCount:N0} triangles, {mesh.VertexCount:N0} vertices, texture {viewer.tex!.Width}x{viewer.tex.Height}");
        Console.WriteLine($"frames: {frames.Count}, loaded after {loaded.ToString("F2", c)} s; frames over 20 ms:");
        for (int i = 0; i < frames.Count; i++)
            if (frames[i].Ms > 20) Console.WriteLine($"  frame {i}: {frames[i].Ms.ToString("F1", c)} ms ({frames[i].What})");
        var longest = frames.Select((f, i) => (f.Ms, f.What, i)).MaxBy(f => f.Ms);
        var sorted = frames.Select(f => f.Ms).Order().ToArray();
        Console.WriteLine($"longest frame: {longest.Ms.ToString("F1", c)} ms (frame {longest.i}, {longest.What}); median {sorted[sorted.Length / 2].ToString("F1", c)} ms");
        try { Directory.Delete(run, recursive: true); } catch (IOException) { }
        return 0;
    }
}
