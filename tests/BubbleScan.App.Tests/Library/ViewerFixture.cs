using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.App.Tests.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Localization;

namespace BubbleScan.App.Tests.Library;

/// <summary>
/// The real scan and viewer scenes in a headless app whose main scene holds only the shell and
/// "SaveInfo" with the viewer hand-over.
/// </summary>
sealed class ViewerFixture : IDisposable
{
    public readonly AppTestWorld App;
    public int Notices;

    public ViewerFixture(params (string Key, string? Value)[] settings)
    {
        App = new AppTestWorld(extra: settings);
        World.SetSingle(new LocalizationSystem(World, new ImmediateTables(new EmbeddedTableSource())));
        World.SetSingle(new SystemFonts(World.Log, _ => []));
        World.RegisterScene(AppScenes.Main, w =>
        {
            ArSceneShell.BuildMain(w);
            if (w.Find(APICall.SaveInfoName) != null) return;
            var info = w.CreateEntity(APICall.SaveInfoName);
            info.Add<ProjectToShow>();
            w.KeepAcrossLoads(info);
        });
        World.RegisterScene(AppScenes.Scan, ScanScene.Build);
        World.RegisterScene(AppScenes.Viewer, ViewerScene.Build);
        World.Events.Subscribe<PlacedObjectNotice>(_ => Notices++);
        Load(AppScenes.Main);
    }

    public World World => App.World;
    public ArPlatform Ar => ArPlatform.Of(World);
    public Entity Origin => World.Find(ArRig.OriginName)!;
    public PlaceObjectsOnPlane Placer => Origin.Get<PlaceObjectsOnPlane>()!;
    public Camera Camera => Origin.Get<ArSessionOrigin>()!.Camera!;
    public ShowProject Viewer => World.Find(ViewerUi.ShowcaseName)!.Get<ShowProject>()!;
    public bool LoadFailedShown => World.Find(ViewerUi.LoadFailedName)?.ActiveInHierarchy == true;
    public string ProjectsFolder => Path.Combine(App.Storage.Data, "PROJECTS");

    public void Load(int scene)
    {
        World.LoadScene(scene);
        App.Tick();
    }

    /// <summary>A project folder holding the given files (relative path, content).</summary>
    public string Project(string name, params (string Path, byte[] Content)[] files)
    {
        var folder = Path.Combine(ProjectsFolder, name);
        Directory.CreateDirectory(folder);
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
        return folder;
    }

    /// <summary>Opens the viewer on a folder, as the projects list hands it over.</summary>
    public void Show(string folder)
    {
        World.Find(APICall.SaveInfoName)!.Get<ProjectToShow>()!.locationOfTheProjectToShow = folder;
        Load(AppScenes.Viewer);
    }

    /// <summary>Frames until the background load has ended one way or the other.</summary>
    public void UntilLoaded()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        App.Tick();
        while (Viewer.IsLoading)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the model did not load");
            App.Tick();
        }
        App.Tick();
    }

    /// <summary>Looks at the table until its top is tracked.</summary>
    public ArPlane TrackTable()
    {
        Ar.Device.Teleport(Ar.Device.StartPose);
        var planes = Origin.Get<ArPlaneManager>()!;
        App.TickUntil(() => planes.Trackables.Any(p => p.Center.Y > 0.3f), 900);
        return planes.Trackables.First(p => p.Center.Y > 0.3f);
    }

    /// <summary>Taps the middle of the tracked table top.</summary>
    public void TapTable()
    {
        var table = TrackTable();
        var at = Camera.WorldToScreen(table.Center);
        App.Test.Input.TouchDown(new Vector2(at.X, at.Y));
        App.Tick();
        App.Test.Input.TouchUp();
        App.Tick();
    }

    public void Dispose()
    {
        PhotoFileWriter.Of(World).WaitIdle(TimeSpan.FromSeconds(30));
        App.Dispose();
    }
}
