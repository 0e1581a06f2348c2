using System.Globalization;
using System.Numerics;
using BubbleScan.App;
using BubbleScan.App.Account;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Records;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Ui;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Tools.Demos;

/// <summary>
/// Desktop demo of the library (--demo viewer) against the service the program runs: a new user,
/// eight photos of the vase from round the table, a project processed by the service, the projects
/// list, the download and the viewer, with the model placed beside the vase. For screenshots.
/// </summary>
public static class ViewerDemo
{
    public const string Name = "viewer";
    public static bool Has(string? name) => name == Name;

    public static void Register(World world)
    {
        AppScenes.Register(world);
        world.RegisterScene(AppScenes.Main, w =>
        {
            MainScene.Build(w);
            if (w.Find(nameof(ViewerDemo)) != null) return;
            var script = w.CreateEntity(nameof(ViewerDemo));
            w.KeepAcrossLoads(script);
            script.Add<ViewerDemoScript>();
        });
    }
}

/// <summary>Drives the road from sign-up to a placed model as a user and the service would.</summary>
public sealed class ViewerDemoScript : Component
{
    /// <summary>Where the phone ends: looking at the table with the vase and the placed model.</summary>
    public static readonly DevicePose Overview = DevicePose.LookingAt(new Vector3(1.25f, 1.55f, -1.45f), new Vector3(-0.1f, 0.9f, 0.5f));

    protected override void OnStart() => StartTask(Run());

    IEnumerator<Wait> Run()
    {
        yield return Wait.Until(() => World.Find("Event System")?.Get<Login>() != null);
        var events = World.Find("Event System")!;
        var api = events.Get<APICall>()!;
        var login = events.Get<Login>()!;
        var services = AppServices.Of(World);
        var user = "demo" + Guid.NewGuid().ToString("N")[..8];
        const string password = "demo-pass-1";

        yield return Wait.For(api.SendGet(api.BuildAddress(APICall.MakeNewUserFormat, api.Base, user, password, user + "@example.org", "Demo", "User"), _ => { }));
        login.UserName!.Get<InputField>()!.Text = user;
        login.Password!.Get<InputField>()!.Text = password;
        login.LoginButton!.Click();
        yield return Wait.Until(() => login.alreadyLoggedIn);

        string answer = "";
        long m = long.Parse(services.Settings.FixedM, CultureInfo.InvariantCulture);
        yield return Wait.For(api.SendGet(api.BuildAddress(APICall.MakeProjectFormat, user, login.apiKey, password, "Demo vase", m, 50, 3, "none", "none",
            512, 20, "photogrammetry", "RGB", "mobile", "image", "Decimate", "Resize", "Nira,Return", api.Base), r => answer = APICall.Outcome(r)));
        var id = FlatResponse.Items(answer)[^1];

        var archive = PhotosOfTheVase(services.Data.PathOf("viewer-demo"));
        bool uploaded = false;
        _ = services.Uploads.PostFile(api.BuildAddress(APICall.UploadFormat, api.Base, user, login.apiKey, password, id), archive, _ => uploaded = true);
        yield return Wait.Until(() => uploaded);

        var projects = World.Find(ProjectsUi.ControllerName)!.Get<Projects>()!;
        Entity row;
        while (true)
        {
            projects.OnButtonClick();
            yield return Wait.Until(() => projects.instantiatedObjects is { Count: > 0 });
            row = projects.instantiatedObjects![0];
            if (row.Get<ProjectData>()!.sequenceName == "Demo vase" && Description(row) == "100" + Projects.Completed) break;
            yield return Wait.Seconds(1);
        }
        yield return Wait.Seconds(1);
        Tagged(row, ProjectData.InspectButtonTag).Get<Button>()!.Click();
        yield return Wait.Until(() => World.ActiveScene == AppScenes.Viewer && World.Find(ViewerUi.ShowcaseName) != null);

        var viewer = World.Find(ViewerUi.ShowcaseName)!.Get<ShowProject>()!;
        yield return Wait.Until(() => !viewer.IsLoading);
        var device = ArPlatform.Of(World).Device;
        device.Teleport(Overview);
        var origin = World.Find(ArRig.OriginName)!;
        var planes = origin.Get<ArPlaneManager>()!;
        yield return Wait.Until(() => planes.Trackables.Any(p => p.Center.Y > 0.3f && p.Area > 0.3f));
        yield return Wait.Seconds(1);
        var table = planes.Trackables.Where(p => p.Center.Y > 0.3f).OrderByDescending(p => p.Area).First();
        var vase = ArPlatform.Of(World).Room.ScanObjectBase;
        // Behind the vase and to its left, so the vase stands in front of the model.
        var beside = new Vector3(vase.X - 0.45f, table.Center.Y, vase.Z + 0.32f);
        var at = origin.Get<ArSessionOrigin>()!.Camera!.WorldToScreen(beside);
        yield return Wait.For(Touch(new Vector2(at.X, at.Y)));
        var placed = origin.Get<PlaceObjectsOnPlane>()?.spawnedObject;
        World.Log.Info(placed != null ? "Viewer demo: the model is placed" : "Viewer demo: nothing was placed");
    }

    /// <summary>The rear camera's view of the vase from eight places round the table, packed as the scan packs its photos.</summary>
    string PhotosOfTheVase(string folder)
    {
        PrivateFiles.CreateFolder(folder);
        var device = ArPlatform.Of(World).Device;
        var start = device.Pose;
        var vase = ArPlatform.Of(World).Room.ScanObjectBase + new Vector3(0, 0.12f, 0);
        using var camera = new CameraStream(World, DeviceCameras.RearName, 320, 240);
        camera.Play();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            device.Teleport(DevicePose.LookingAt(vase + new Vector3(MathF.Sin(a) * 0.7f, 0.35f, -MathF.Cos(a) * 0.7f), vase));
            PrivateFiles.WriteAllBytes(Path.Combine(folder, $"screen_320x240_SphereObject{i}.png"), PngEncoder.Encode(camera.GetPixels()));
        }
        device.Teleport(start);
        var archive = folder + ".zip";
        new ZipArchiver().Pack(folder, archive);
        return archive;
    }

    static Entity Tagged(Entity row, string tag) => row.Transform.Children.First(c => c.Entity.Tag == tag).Entity;
    static string Description(Entity row) => Tagged(row, Projects.DescriptionTag).Get<Label>()!.Text;

    // A finger held for two frames through scripted input.
    IEnumerator<Wait> Touch(Vector2 at)
    {
        var real = World.InputSource;
        var finger = new ScriptedInput();
        World.InputSource = finger;
        finger.TouchDown(at);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        finger.TouchUp();
        yield return Wait.NextFrame;
        World.InputSource = real;
    }
}
