using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Ui;
using Xunit.Sdk;

namespace BubbleScan.App.Tests.Submission;

/// <summary>
/// The project form as the scan scene builds it, with a signed-in session holder beside it, in a
/// headless app run. Scene 0 is a bare marker, so a test sees when the form hands back to it.
/// </summary>
public sealed class FormScreen : IDisposable
{
    public const string MainMarker = "Main Scene Marker";

    public AppTestWorld App { get; }
    public ProjectForm Form { get; }
    public APICall Api { get; }
    public SaveLoadData Holder { get; }

    public FormScreen(string? serviceAddress = null, string? certificatePem = null, IZipArchiver? archiver = null,
        string user = "maker", string password = "pw", string apiKey = "KEY123")
    {
        App = new AppTestWorld(serviceAddress, certificatePem);
        if (archiver != null) World.SetSingle(archiver);
        World.RegisterScene(0, w => w.CreateEntity(MainMarker));
        SaveLoadData holder = null!;
        ProjectForm form = null!;
        World.Build(() =>
        {
            var info = World.CreateEntity("SaveInfo");
            info.Tag = "SaveData";
            holder = info.Add<SaveLoadData>(h =>
            {
                h.userName = user;
                h.password = password;
                h.apiKey = apiKey;
            });
            form = ProjectFormUi.Build(World, World.CreateCanvas());
        });
        (Holder, Form) = (holder, form);
        Api = Form.Get<APICall>()!;
        App.Tick();
    }

    public World World => App.World;
    public bool BackInMainScene => World.ActiveScene == 0 && World.Find(MainMarker) != null;
    public string Status => Form.UploadDescription!.Text;
    public bool SubmitUsable => Form.SubmitButtonButton!.Interactable;
    public string ImagesFolder => Path.Combine(App.Storage.Data, "IMAGES");

    /// <summary>Any entity of the form by name, shown or not.</summary>
    public Entity Named(string name) => World.Entities.First(e => e.Name == name && !e.IsDestroyed);

    public Entity Mark(string row) => Named(row).Transform.Children.Select(c => c.Entity).Single(e => e.Name == ProjectFormUi.CheckName);

    public bool Shown(string row) => Mark(row).ActiveSelf;

    public void Click(string button) => Named(button).Get<Button>()!.Click();

    public PanelAnimator Panel(string name) => Named(name).Get<PanelAnimator>()!;

    /// <summary>Opens the form and passes every step with the given name, leaving the marks as the caller set them.</summary>
    public void PassName(string name = "Chair")
    {
        ProjectFormUi.Open(World);
        App.Tick();
        Named(ProjectFormUi.NameInputName).Get<InputField>()!.Text = name;
        Click(ProjectFormUi.NameNextButtonName);
    }

    /// <summary>Fills the form with its defaults and submits it.</summary>
    public void SubmitDefaults(string name = "Chair")
    {
        PassName(name);
        Click(ProjectFormUi.FeaturesNextButtonName);
        Click(ProjectFormUi.OptimizationNextButtonName);
        Click(ProjectFormUi.SubmitButtonName);
    }

    /// <summary>Photos in the image folder, one in a sub-folder.</summary>
    public void WritePhotos(int count = 3)
    {
        Directory.CreateDirectory(Path.Combine(ImagesFolder, "extra"));
        var pixels = new byte[32 * 24 * 3];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var png = PngEncoder.Encode(pixels, 32, 24, PixelFormat.Rgb8, bottomRowFirst: true);
        for (int i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(ImagesFolder, $"photo_{i:D3}.png"), png);
        File.WriteAllBytes(Path.Combine(ImagesFolder, "extra", "detail.png"), png);
    }

    /// <summary>Frames on the manual clock until its real time reaches <paramref name="seconds"/>.</summary>
    public void TickUntilTime(double seconds) => App.TickUntil(() => World.Clock.RealTime >= seconds - 1e-9, 100_000);

    /// <summary>
    /// Waits in wall time until a transfer has handed its completion to the main thread, without
    /// stepping, so the manual clock stands still while the network works.
    /// </summary>
    public void AwaitPostedCompletion(double maxSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (World.MainThread.Count == 0)
        {
            if (DateTime.UtcNow > until) throw new XunitException("no completion was posted");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Steps with a millisecond of wall time between frames, so work on other threads (packing) keeps
    /// up with a clock that runs about fifteen times faster than the wall.
    /// </summary>
    public void TickGently(Func<bool> condition, int maxFrames = 20_000) =>
        App.TickUntil(() =>
        {
            Thread.Sleep(1);
            return condition();
        }, maxFrames);

    /// <summary>Steps paced at wall time until the create-project answer is in, so the clock does not run ahead of it.</summary>
    public void AwaitProjectInfo() => App.TickPacedUntil(() => Form.theProjectInfo.Length > 0);

    /// <summary>Steps until the condition holds, recording every change of the progress label with its time.</summary>
    public List<(double Time, string Text)> Record(Func<bool> until, int maxFrames = 100_000)
    {
        var seen = new List<(double, string)>();
        string last = Status;
        App.TickUntil(() =>
        {
            if (Status != last) seen.Add((World.Clock.Time, last = Status));
            return until();
        }, maxFrames);
        return seen;
    }

    public void Dispose() => App.Dispose();
}

/// <summary>Writes an archive of an exact size (sparse), or fails a number of times before doing so.</summary>
public sealed class ScriptedArchiver(long size = 2_000, int failures = 0) : IZipArchiver
{
    int calls;
    public int Calls => Volatile.Read(ref calls);

    public int Pack(string folder, string archivePath, int compressionLevel = 3)
    {
        if (Interlocked.Increment(ref calls) <= failures) return ZipStatus.IoFailure;
        using var file = File.Create(archivePath);
        file.SetLength(size);
        return ZipStatus.Done;
    }

    public int Unpack(string archivePath, string destinationFolder, ZipLimits? limits = null) => throw new NotSupportedException();
}

/// <summary>An answer held back until the test releases it; released on disposal so no connection lingers.</summary>
public sealed class Gate : IDisposable
{
    readonly TaskCompletionSource open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Task Task => open.Task;
    public void Release() => open.TrySetResult();
    public void Dispose() => Release();
}
