using BubbleScan.App.Capture;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Library;

/// <summary>
/// The viewer: finds the chosen project's mesh and texture anywhere in its unpacked folder, loads
/// them off the main thread, brings them to the GPU over several frames, builds one hidden,
/// textured model and arms the plane placer with it.
/// The placer is switched on only once the model is ready, so an early tap places nothing.
/// </summary>
public sealed class ShowProject : Component
{
    public string? locationOfTheProjectToShow;
    public Entity? arSessionOrigon;
    public Entity? loadedOBJ;
    public Texture? tex;
    public Entity? thisGameObject;
    /// <summary>Turn speed of the placed model under a drag (its <see cref="CameraDrag"/>).</summary>
    public float rotationSpeed = 10;
    /// <summary>Shown when the project's model cannot be loaded, so a failure never looks like an empty room.</summary>
    public Entity? loadFailedNotice;

    string[]? thesesFiles;
    CancellationTokenSource? loading;
    bool discarded;

    /// <summary>True from the scene's start until the model is built, or the load has failed or been stopped.</summary>
    public bool IsLoading { get; private set; }

    protected override void OnStart()
    {
        locationOfTheProjectToShow = World.Find(APICall.SaveInfoName)?.Get<ProjectToShow>()?.locationOfTheProjectToShow;
        IsLoading = true;
        StartTask(LoadTheFiles());
        tex = new Texture(4, 4) { Name = "Placeholder" };
        arSessionOrigon = World.Find(ArRig.OriginName);
    }

    protected override void OnRemove() => loading?.Cancel();

    /// <summary>Lists the folder at once; after that frame end, loads in the background and builds the model.</summary>
    public IEnumerator<Wait> LoadTheFiles()
    {
        try
        {
            // A missing folder throws here: the task ends and the viewer shows the camera view alone.
            thesesFiles = Directory.GetFiles(locationOfTheProjectToShow ?? throw new DirectoryNotFoundException("no project chosen"),
                "*", SearchOption.AllDirectories);
        }
        catch
        {
            IsLoading = false;
            loadFailedNotice?.SetActive(true);
            throw;
        }
        yield return Wait.EndOfFrame;

        // Endings compared exactly, so ".OBJ" and ".PNG" do not count; the last one listed wins.
        var mesh = thesesFiles.LastOrDefault(f => f.EndsWith(".obj", StringComparison.Ordinal));
        var png = thesesFiles.LastOrDefault(f => f.EndsWith(".png", StringComparison.Ordinal));
        loading = new CancellationTokenSource();
        var token = loading.Token;
        int maxTextureSide = MaxTextureSide();
        var work = Task.Run(() => ModelFiles.Load(mesh, png, maxTextureSide, token), token);
        yield return Wait.Until(() => work.IsCompleted);

        if (discarded)
        {
            IsLoading = false;
            yield break;
        }
        if (work.Exception?.InnerException is { } failure)
        {
            IsLoading = false;
            // The loader's own error, not the task's wrapper: a damaged mesh says which line.
            World.Log.Exception(failure, "Loading the model");
            loadFailedNotice?.SetActive(true);
            yield break;
        }
        var model = work.Result;
        if (model.TextureError is { } pngError) World.Log.Info($"Texture not read: {pngError}");
        if (model.Texture is { } image) tex!.SetImage(image);

        // A big mesh and texture reach the GPU a piece a frame before the placer is armed, so neither
        // the tap nor the first frame that draws the model carries a whole upload.
        var backend = SceneGraphics.Of(World).Backend;
        bool OnTheGpu() => backend.UploadInSteps(model.Mesh) & backend.UploadInSteps(tex!);
        if (!OnTheGpu()) yield return Wait.Until(OnTheGpu);

        if (discarded)
        {
            IsLoading = false;
            yield break;
        }
        var template = Build(model.Mesh);
        // What the tap's copy and its first drawing will need is made ready first, so the tap's frame is an ordinary one.
        var ready = World.PrepareClone(template);
        var drawn = template.Get<Renderer>()!;
        bool Rehearsed() => backend.Rehearse(drawn.Mesh!, drawn.Material!);
        if (!Rehearsed()) yield return Wait.Until(Rehearsed);
        yield return Wait.Until(() => ready.IsCompleted);
        IsLoading = false;
        if (discarded)
        {
            World.Destroy(template);
            yield break;
        }
        // A result without a mesh has nothing to place: it is built as it is, and the user is told.
        if (mesh is null) loadFailedNotice?.SetActive(true);
        thisGameObject = loadedOBJ = template;
        Arm(template);
    }

    /// <summary>The texture side the settings allow, and never more than the GPU takes.</summary>
    int MaxTextureSide() =>
        Math.Min(AppServices.Of(World).Settings.MaxTextureSide, SceneGraphics.Of(World).Backend.MaxTextureSize);

    Entity Build(Mesh mesh)
    {
        var model = World.CreateEntity("");
        // Off before anything is added: the template is copied by the placer, never drawn itself.
        model.SetActive(false);
        var renderer = model.Add<Renderer>();
        renderer.Mesh = mesh;
        model.Add<CameraDrag>(d => d.rotationSpeed = rotationSpeed);
        renderer.Material = new Material(World, "Standard") { MainTexture = tex };
        return model;
    }

    void Arm(Entity model)
    {
        if (Placer() is not { } placer) return;
        placer.m_PlacedPrefab = model;
        placer.ObjectToShow = true;
        placer.Enabled = true;
    }

    PlaceObjectsOnPlane? Placer() => arSessionOrigon?.Get<PlaceObjectsOnPlane>();

    /// <summary>
    /// Removes the model: a load still running is stopped and builds nothing; a built template is
    /// destroyed, and the placer is disarmed so later taps have nothing to copy.
    /// </summary>
    public void Discard()
    {
        discarded = true;
        loading?.Cancel();
        if (loadedOBJ != null && Placer() is { } placer && placer.m_PlacedPrefab == loadedOBJ)
        {
            placer.m_PlacedPrefab = null;
            placer.Enabled = false;
        }
        World.Destroy(loadedOBJ);
    }
}
