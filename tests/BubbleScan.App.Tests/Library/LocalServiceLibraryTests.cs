/*
 * Takes one project through its whole life against a running local service.
 * UserWithAFinishedProject plays the service side with direct requests: it signs up a user, makes
 * a project, uploads the photos built by ResultlessScan and polls until the service reports 100 %.
 * The test then logs in to the app as that user, presses the project's row, waits for the viewer
 * and taps the model onto a detected plane. Each stage uses what the one before left behind (the
 * row, the unpacked files, the loaded mesh), so the order cannot be changed.
 */
using System.Net.Http.Headers;
using System.Numerics;
using BubbleScan.App.Library;
using BubbleScan.App.Records;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Tests.Account;
using BubbleScan.App.Tests.Service;
using BubbleScan.App.Tests.Shell;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Net;
using static BubbleScan.App.Tests.Library.LibraryApp;

namespace BubbleScan.App.Tests.Library;

/// <summary>The library against the real local service: a processed project listed, downloaded, unpacked and placed.</summary>
public sealed class LocalServiceLibraryTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    /// <summary>
    /// Holds a space, an ampersand, an equals sign and a hash, which would split or cut a query
    /// string if they went into it unescaped.
    /// </summary>
    const string Password = "pa ss&w=rd#";

    /// <summary>A user whose one project the service has processed to 100 %, made past the app.</summary>
    async Task<(string User, string Project)> UserWithAFinishedProject()
    {
        var signedUp = await service.SignedUpUser("lib", Password);
        var user = signedUp.Name;
        string Credentials() => signedUp.Query;

        // Six hex digits of a new GUID tell this run's project from others, and the space in the
        // name makes the escaping below matter.
        var project = "Vase " + Guid.NewGuid().ToString("N")[..6];
        var (made, madeBody) = await service.Send($"/makeProject/?{Credentials()}&sequenceName={Uri.EscapeDataString(project)}&m={AppSettings.DefaultFixedM}" +
            "&Smooth=50&iterations=3&newFileName=none&newTextureName=none&textureOptimizationPrecent=256&meshOptimizationPrecent=20&ProcessType=photogrammetry" +
            "&DataType=RGB&DataInType=mobile&DataInVersion=image&MeshOptimizationType=Decimate&TextureOptimizationType=Resize&SendBackData=Nira,Return");
        Assert.Equal(200, made);
        // The last item of the flat answer is taken as the project's number, and the upload is
        // filed under it.
        var id = FlatResponse.Items(madeBody)[^1];

        // The client has to accept the certificate the local service presents, so its trust is
        // built from that service's PEM file. Both are disposed before the polling starts.
        using (var trust = new TlsTrust(service.Service.CertificatePemPath))
        using (var client = trust.CreateClient())
        {
            using var form = new MultipartFormDataContent();
            var photos = new ByteArrayContent(ResultlessScan());
            photos.Headers.ContentType = new MediaTypeHeaderValue("application/x-tar");
            form.Add(photos, "thisFile", "scan.zip");
            using var upload = await client.PostAsync($"{service.Service.BaseAddress}/Upload/?{Credentials()}&sequenceIDNumber={id}", form);
            Assert.True(upload.IsSuccessStatusCode);
        }

        // Polls about every 100 ms for up to 60 s. The deadline is checked only after an
        // unfinished answer, so a project seen at 100 % passes even if that answer came late.
        // Single() also requires the new user to have exactly one project.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var (_, list) = await service.Send($"/sequences/?{Credentials()}");
            if (ProjectResponse.CreateFromJSON(list).projects.Single().process_percentage == 100) break;
            Assert.True(DateTime.UtcNow < deadline, "the service did not finish the project");
            await Task.Delay(100);
        }
        return (user, project);
    }

    /// <summary>Four photos of a painted test card, as the scan packs them.</summary>
    static byte[] ResultlessScan()
    {
        using var stream = new MemoryStream();
        // The archive must be disposed before ToArray, because its central directory is written on
        // disposal; leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            for (int i = 0; i < 4; i++)
            {
                // An archive in create mode allows one open entry at a time, so each is closed at
                // the end of its pass. The 64x48 in the name matches the size of the picture
                // written.
                using var entry = zip.CreateEntry($"screen_64x48_SphereObject{i}.png").Open();
                entry.Write(TestModels.Png(64, 48));
            }
        return stream.ToArray();
    }

    [Fact]
    public async Task AFinishedProject_IsListed_Downloaded_Unpacked_AndItsModelPlacedOnTheTable()
    {
        var (user, project) = await UserWithAFinishedProject();
        using var app = service.NewApp();
        // Tables and fonts are registered before the screen is made, the same set-up LibraryApp
        // does for its scripted runs.
        app.World.SetSingle(new LocalizationSystem(app.World, new ImmediateTables(new EmbeddedTableSource())));
        app.World.SetSingle(new SystemFonts(app.World.Log, _ => []));
        var screen = new MainScreen(app);
        screen.LogIn(user, Password);
        Assert.True(screen.Login.alreadyLoggedIn);

        screen.Click(MainScene.ProjectsButtonName);
        var projects = app.World.Find(ProjectsUi.ControllerName)!.Get<Projects>()!;
        screen.Until(() => projects.instantiatedObjects?.Count == 1);
        var row = projects.instantiatedObjects![0];
        Assert.Equal(project, Title(row));
        Assert.Equal("100% COMPLETED", Description(row));
        RowButton(row).Click();
        // The press only starts the work; arriving at the viewer scene is the sign that download
        // and unpacking are over, so the files can be checked from here on.
        screen.Until(() => app.World.ActiveScene == AppScenes.Viewer);

        var projectsFolder = Path.Combine(app.Storage.Data, "PROJECTS");
        // The archive stays beside the folder it was unpacked into, both named after the project.
        Assert.True(ZipCheck.IsArchive(Path.Combine(projectsFolder, project + ".zip")));
        var files = Directory.GetFiles(Path.Combine(projectsFolder, project), "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith(".obj", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".png", StringComparison.Ordinal));

        var viewer = app.World.Find(ViewerUi.ShowcaseName)!.Get<ShowProject>()!;
        // The scene becomes active before its model is ready, so the mesh and texture are read
        // only once loading has ended.
        screen.Until(() => !viewer.IsLoading);
        app.Tick();
        var mesh = viewer.loadedOBJ!.Get<Renderer>()!.Mesh!;
        Assert.True(mesh.TriangleCount > 0);
        Assert.True(viewer.tex!.Width > 4);

        var ar = ArPlatform.Of(app.World);
        var origin = app.World.Find(ArRig.OriginName)!;
        ar.Device.Teleport(ar.Device.StartPose);
        var planes = origin.Get<ArPlaneManager>()!;
        // A plane whose centre lies above 0.3 in height is wanted, so one at floor level does not
        // end the wait.
        app.TickUntil(() => planes.Trackables.Any(p => p.Center.Y > 0.3f), 900);
        // Projecting the plane's centre to the screen makes the touch land on that plane. Down and
        // up each get a frame of their own, so the tap is seen as two separate steps.
        var at = origin.Get<ArSessionOrigin>()!.Camera!.WorldToScreen(planes.Trackables.First(p => p.Center.Y > 0.3f).Center);
        app.Test.Input.TouchDown(new Vector2(at.X, at.Y));
        app.Tick();
        app.Test.Input.TouchUp();
        app.Tick();

        var placed = origin.Get<BubbleScan.App.Capture.PlaceObjectsOnPlane>()!.spawnedObject!;
        Assert.True(placed.ActiveInHierarchy);
        // The placed object must share the very mesh the viewer loaded; an equal copy would fail.
        Assert.Same(mesh, placed.Get<Renderer>()!.Mesh);
    }
}
