using BubbleScan.App.Service;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using BubbleScan.App.Library;
using BubbleScan.App.Records;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.App.Tests.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Tests.Net;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Library;

/// <summary>
/// Scene 0 of an app run against a scripted service, logged in, with the projects list at hand:
/// the list's answer and the download answers are the test's to script.
/// </summary>
public sealed class LibraryApp : IAsyncDisposable
{
    public const string User = "ada";
    public const string Password = "pw&1";

    /// <summary>The download cap of these runs: far above every archive the tests send, cheap to pass.</summary>
    public const int DownloadCap = 1 << 20;

    public FakeService Service { get; } = new();
    public AppTestWorld App { get; }
    public MainScreen Screen { get; }

    LibraryApp()
    {
        App = new AppTestWorld(Service.BaseAddress, Service.CertificatePem, extra: (AppSettings.MaxDownloadBytesKey, $"{DownloadCap}"));
        // Scene 2 builds the onboarding, which reads its tables and fonts.
        App.World.SetSingle(new LocalizationSystem(App.World, new ImmediateTables(new EmbeddedTableSource())));
        App.World.SetSingle(new SystemFonts(App.World.Log, _ => []));
        Screen = new MainScreen(App);
    }

    /// <summary>A logged-in main scene whose sequences request is answered with these projects.</summary>
    public static LibraryApp Start(params (string Name, int Id, int Percentage)[] projects) => StartAs(User, projects);

    public static LibraryApp StartAs(string user, params (string Name, int Id, int Percentage)[] projects)
    {
        var app = new LibraryApp();
        app.AnswerProjects(projects);
        app.Screen.LogIn(user, Password);
        Assert.True(app.Screen.Login.alreadyLoggedIn, "the scripted login did not go through");
        return app;
    }

    public World World => App.World;
    public string DataFolder => App.Storage.Data;
    public string ProjectsFolder => Path.Combine(DataFolder, ProjectFolders.ProjectsFolderName);
    public Projects Projects => World.Find(ProjectsUi.ControllerName)!.Get<Projects>()!;
    public Entity ListContent => Projects.projectParent!;
    public PanelAnimator Panel => Projects.ProjectInfo!;
    public BlurOverlay Blur => Projects.thisBlurManager!;
    public ProjectToShow Hand => World.Find("SaveInfo")!.Get<ProjectToShow>()!;

    public void AnswerProjects(params (string Name, int Id, int Percentage)[] projects) =>
        Service.On("sequences", _ => ScriptedAnswer.Status(200, ProjectsJson(projects), contentType: "application/json"));

    public static string ProjectsJson(params (string Name, int Id, int Percentage)[] projects)
    {
        var items = projects.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{{\"sequenceName\":{System.Text.Json.JsonSerializer.Serialize(p.Name)},\"id\":{p.Id},\"start_time\":\"t\",\"end_time\":\"\",\"process_percentage\":{p.Percentage},\"featre_wanted_count\":3}}"));
        return $"{{\"projectCount\":\"{projects.Length}\",\"projects\":[{string.Join(",", items)}]}}";
    }

    /// <summary>Opens the list and waits until every row is filled and shown.</summary>
    public void OpenList(int expectedRows)
    {
        Screen.Click(Scenes.MainScene.ProjectsButtonName);
        Screen.Until(() => Projects.instantiatedObjects?.Count == expectedRows && Rows.All(r => r.ActiveSelf));
    }

    /// <summary>The rows in the list, in child order (those being destroyed left out).</summary>
    public List<Entity> Rows => ListContent.Transform.Children.Select(c => c.Entity).Where(e => !e.IsDestroyPending).ToList();

    public static Entity Tagged(Entity row, string tag) => row.Transform.Children.Single(c => c.Entity.Tag == tag).Entity;
    public static string Title(Entity row) => Tagged(row, Projects.TitleTag).Get<Label>()!.Text;
    public static string Description(Entity row) => Tagged(row, Projects.DescriptionTag).Get<Label>()!.Text;
    public static Button RowButton(Entity row) => Tagged(row, ProjectData.InspectButtonTag).Get<Button>()!;

    public static string[] Captions(Entity row) =>
        new[] { "Normal", "Highlighted" }.Select(look => RowButton(row).Entity.Transform.Find(look)!.Entity.GetInChildren<Label>(true)!.Text).ToArray();

    public Entity Row(string title) => Rows.Single(r => Title(r) == title);

    /// <summary>Presses a row's button as the user would: only when it can be pressed.</summary>
    public void Press(Entity row)
    {
        var button = RowButton(row);
        Assert.True(button.Interactable, $"the button of \"{Title(row)}\" cannot be pressed");
        button.Click();
    }

    public IReadOnlyList<FakeService.Query> Downloads => Service.RequestsTo("download_mobile");

    public void Tick(int frames = 1) => App.Tick(frames);

    /// <summary>
    /// Frames, each begun only once an unpacking at work on its worker has returned, so the checks made at
    /// frame ends see the unpacker's statuses frame by frame, however slow the machine.
    /// </summary>
    public void TickUnpacked(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Once the viewer is open the main scene's client is gone, and its unpacking with it.
            var api = World.Find("Event System")?.Get<APICall>();
            Assert.True(SpinWait.SpinUntil(() => api?.Unpacking is not { Running: true }, TimeSpan.FromSeconds(10)), "the unpacking did not end");
            App.Tick();
        }
    }

    /// <summary>
    /// Frames at the app's pace until the frame that starts the result's unpacking, so the frames after it can wait
    /// for each call on the worker (<see cref="TickUnpacked"/>); waiting for the unpacker's first call instead lets
    /// a paced frame pass while that call is still at work, and its check then starts none.
    /// </summary>
    public void UntilUnpackingStarts() => Until(() => World.Find("Event System")?.Get<APICall>()?.Unpacking != null);

    /// <summary>Frames at the app's pace until the condition holds.</summary>
    public void Until(Func<bool> condition, double seconds = 30) => App.TickPacedUntil(condition, seconds);

    /// <summary>
    /// Frames a millisecond apart until the condition holds, for waits counted in requests rather
    /// than frames: quick, without spinning a core that the paced tests beside it need.
    /// </summary>
    public void UntilUnpaced(Func<bool> condition, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"condition not reached within {seconds} s");
            App.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>Files anywhere in the data folder, relative to it.</summary>
    public string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataFolder, f)).Order().ToArray() : [];

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Service.DisposeAsync();
    }

    /// <summary>A result archive as the service makes it: a folder with a mesh, its material and its texture.</summary>
    public static byte[] ResultZip(string folder = "model", params (string Name, byte[] Content)[] extra)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, $"{folder}/model.obj", Encoding.UTF8.GetBytes(TestModels.CubeObj));
            Add(zip, $"{folder}/model.mtl", Encoding.UTF8.GetBytes("newmtl m\nmap_Kd texture.png\n"));
            Add(zip, $"{folder}/texture.png", TestModels.Png(8, 4));
            foreach (var (name, content) in extra) Add(zip, name, content);
        }
        return stream.ToArray();

        static void Add(ZipArchive zip, string name, byte[] content)
        {
            var made = zip.CreateEntry(name);
            // A fixed time, so two builds of the same archive are the same bytes.
            made.LastWriteTime = new DateTimeOffset(2026, 1, 2, 3, 4, 6, TimeSpan.Zero);
            using var entry = made.Open();
            entry.Write(content);
        }
    }
}

/// <summary>An unpacker that answers the statuses it is given and records when it was called.</summary>
public sealed class ScriptedUnpacker(World world, params int[] statuses) : IZipArchiver
{
    readonly Queue<int> queue = new(statuses);
    public readonly List<(int Frame, string Archive, string Destination)> Calls = new();

    /// <summary>The status once the script has run out.</summary>
    public int Then = statuses.Length > 0 ? statuses[^1] : ZipStatus.Done;

    public int Pack(string folder, string archivePath, int compressionLevel = 3) => throw new NotSupportedException();

    public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null)
    {
        Calls.Add((world.Clock.FrameCount, archivePath, destinationFolder));
        return queue.Count > 0 ? queue.Dequeue() : Then;
    }
}

/// <summary>The real unpacker, recording the frame of each call.</summary>
public sealed class RecordingUnpacker(World world) : IZipArchiver
{
    readonly ZipArchiver inner = new();
    public readonly List<int> Frames = new();

    public int Pack(string folder, string archivePath, int compressionLevel = 3) => inner.Pack(folder, archivePath, compressionLevel);

    public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null)
    {
        Frames.Add(world.Clock.FrameCount);
        return inner.Unpack(archivePath, destinationFolder, limits);
    }
}
