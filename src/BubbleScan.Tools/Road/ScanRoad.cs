using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BubbleScan.App;
using BubbleScan.App.Account;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Tools.Road;

/// <summary>Who walks the road and what they call their project.</summary>
public sealed record RoadOptions
{
    public string UserName { get; init; } = "road" + Guid.NewGuid().ToString("N")[..10];
    public string Password { get; init; } = "road & pass " + Guid.NewGuid().ToString("N")[..6];
    public string ProjectName { get; init; } = "Vase on the table";
    /// <summary>Photos the tour of the bubbles must yield at least.</summary>
    public int MinimumPhotos { get; init; } = 100;
    /// <summary>Bubbles walked into with the keys before the autopilot takes over.</summary>
    public int HandPhotos { get; init; } = 3;
    /// <summary>
    /// The size slider's value when the sphere is placed: 1 covers the vase with its 143-bubble shell; a little
    /// over 1 picks the next shell density (1.06 gives 329 photos of the vase), for runs that need a denser shell.
    /// </summary>
    public float SphereSize { get; init; } = 1;
    /// <summary>False ends the tour once <see cref="MinimumPhotos"/> bubbles are off, for runs that need only a few photos.</summary>
    public bool FullTour { get; init; } = true;
    /// <summary>Every frame at wall pace, for a world on the real clock (the desktop program).</summary>
    public bool PaceEveryFrame { get; init; }
    /// <summary>Multiplies every step's time limit (a slow machine, a demo watched by a person).</summary>
    public double TimeScale { get; init; } = 1;
    /// <summary>Asked every frame: true ends the road at the step it is in (the window was closed).</summary>
    public Func<bool>? Stop { get; init; }
    /// <summary>Log out of a session an earlier run saved in the data folder before signing up, and say so.</summary>
    public bool LeaveSavedSession { get; init; }
}

/// <summary>
/// The road of one scan, walked through the app's real screens as a user walks it: sign up, log in,
/// scan the object on the table, submit the project, wait for the service, download the model and
/// place it. Each step has a name and a time limit; the run stops at the first step that fails.
/// The world must take its input from <paramref name="input"/> and hold the app's scenes.
/// </summary>
public sealed class ScanRoad(World world, ScriptedInput input, RoadOptions? options = null)
{
    public const string SignUp = "sign up", LogIn = "log in", OpenProfile = "open the profile", StartScan = "start a scan",
        PlaceSphere = "place the guide sphere on the table", DragSphere = "drag the sphere onto the object", Accept = "accept",
        ByHand = "take photos by hand", Autopilot = "autopilot through the bubbles",
        Done = "done", OpenProjectMenu = "open the project menu", FillForm = "fill the four steps", Submit = "submit",
        Pack = "pack", Upload = "upload", AutomaticLogin = "back in scene 0 with an automatic login",
        ListShowsProject = "the projects list shows the project", RefreshTo100 = "refresh until it reaches 100 %",
        Download = "download", Unpack = "unpack", OpenViewer = "open the viewer", PlaceModel = "place the model",
        CheckModel = "the placed model is the downloaded OBJ with its PNG", BackToMain = "back to scene 0";

    readonly RoadOptions options = options ?? new RoadOptions();
    readonly RoadDriver hand = new(world, input, (options ?? new RoadOptions()).PaceEveryFrame, options?.Stop);
    KeyboardHand? keys;
    KeyboardHand Keys => keys ??= new KeyboardHand(hand);

    /// <summary>Called as each step ends, for a host that prints the road as it goes.</summary>
    public event Action<RoadStepResult>? StepEnded;

    /// <summary>Called when the road does something a user did not ask for, such as logging out of a saved session.</summary>
    public event Action<string>? Said;

    string? zipFileName;
    Entity? placed;

    public RoadOptions Options => options;

    /// <summary>The hand that walks the road, for a caller that sets up a fault between steps.</summary>
    public RoadDriver Hand => hand;

    /// <summary>The steps in order, with their time limits in seconds of wall time.</summary>
    public IReadOnlyList<(string Name, double Seconds, Action Walk)> Steps =>
    [
        (SignUp, 30, WalkSignUp),
        (LogIn, 30, WalkLogIn),
        (OpenProfile, 20, WalkProfile),
        (StartScan, 20, WalkStartScan),
        (PlaceSphere, 40, WalkPlaceSphere),
        (DragSphere, 60, WalkDragSphere),
        (Accept, 10, WalkAccept),
        (ByHand, 90, WalkByHand),
        (Autopilot, 180, WalkAutopilot),
        (Done, 10, () => { hand.Press(CaptureScreen.DoneButtonName); hand.Until(() => RoadDriver.Shown(hand.Named(CaptureScreen.ProjectMenuButtonName)), "the done panel showing"); }),
        (OpenProjectMenu, 10, WalkProjectMenu),
        (FillForm, 20, WalkForm),
        (Submit, 40, WalkSubmit),
        (Pack, 60, WalkPack),
        (Upload, 90, WalkUpload),
        (AutomaticLogin, 30, WalkAutomaticLogin),
        (ListShowsProject, 30, WalkList),
        (RefreshTo100, 120, WalkRefresh),
        (Download, 60, WalkDownload),
        (Unpack, 30, WalkUnpack),
        (OpenViewer, 30, WalkViewer),
        (PlaceModel, 40, WalkPlaceModel),
        (CheckModel, 10, WalkCheckModel),
        (BackToMain, 30, WalkBack),
    ];

    /// <summary>
    /// Walks the steps from <paramref name="from"/> to <paramref name="to"/> (both included; the whole
    /// road by default), so a run can stop where a fault is set up and carry on from there.
    /// </summary>
    public RoadReport Run(string? from = null, string? to = null)
    {
        var results = new List<RoadStepResult>();
        bool failed = false;
        var steps = Steps.ToList();
        int first = from == null ? 0 : steps.FindIndex(s => s.Name == from);
        int last = to == null ? steps.Count - 1 : steps.FindIndex(s => s.Name == to);
        if (first < 0 || last < first) throw new ArgumentException($"no steps from \"{from}\" to \"{to}\"");
        foreach (var (name, seconds, walk) in steps.Skip(first).Take(last - first + 1))
        {
            if (failed)
            {
                results.Add(new RoadStepResult(name, RoadOutcome.Skipped, null, 0, TimeSpan.Zero));
                continue;
            }
            var watch = Stopwatch.StartNew();
            hand.StartStep(TimeSpan.FromSeconds(seconds * options.TimeScale));
            string? reason = null;
            try { walk(); }
            catch (RoadFailure e) { reason = e.Message; }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or IOException or ObjFormatException or PngFormatException)
            {
                reason = $"{e.GetType().Name}: {e.Message}";
            }
            failed = reason != null;
            var result = new RoadStepResult(name, failed ? RoadOutcome.Failed : RoadOutcome.Passed, reason, hand.Frames, watch.Elapsed);
            results.Add(result);
            StepEnded?.Invoke(result);
        }
        return new RoadReport(results);
    }

    // --- Scene 0: account -------------------------------------------------------------------

    Login Login => hand.Require<Login>("Event System");
    string DataFolder => AppServices.Of(world).Data.Root;

    void WalkSignUp()
    {
        if (world.ActiveScene != AppScenes.Main)
        {
            world.LoadScene(AppScenes.Main);
            hand.Frame();
        }
        LeaveSavedSession();
        hand.Press(MainScene.ToSignupButtonName);
        hand.Type("First Name", FirstName);
        hand.Type("Last Name", LastName);
        hand.Type("Signup User Name", options.UserName);
        hand.Type("Email", options.UserName + "@example.org");
        hand.Type("Signup Password", options.Password);
        hand.Type("Signup Password Again", options.Password);
        hand.Press(MainScene.SignupButtonName);
        var status = hand.Require<Label>("Signup Status");
        var button = hand.Require<Button>(MainScene.SignupButtonName);
        hand.Until(() => status.Text == APICall.UserMade || button.Interactable && status.Text != Login.Loading, "the sign-up's answer");
        if (status.Text != APICall.UserMade) throw new RoadFailure($"the sign-up said \"{status.Text}\"");
    }

    /// <summary>
    /// A session saved in the data folder by an earlier run logs in by itself and would win over the road's
    /// own user: once its automatic login is over, log out of it as a user would, and say so.
    /// </summary>
    void LeaveSavedSession()
    {
        if (!options.LeaveSavedSession || !File.Exists(Path.Combine(DataFolder, SaveLoadData.FileName))) return;
        var button = hand.Require<Button>(MainScene.LoginButtonName);
        hand.Step(3); // the login looks at the saved session at its start's second frame end
        hand.Until(() => Login.alreadyLoggedIn && RoadDriver.Shown(hand.Named(MainScene.LogOutButtonName))
            || RoadDriver.Shown(button.Entity) && button.Interactable, "the saved session's automatic login ending");
        hand.Press(Login.alreadyLoggedIn ? MainScene.LogOutButtonName : MainScene.ForgetSessionButtonName);
        if (File.Exists(Path.Combine(DataFolder, SaveLoadData.FileName))) throw new RoadFailure("the saved session stayed after logging out");
        Said?.Invoke($"logged out of the session saved in {DataFolder} by an earlier run");
    }

    void WalkLogIn()
    {
        if (RoadDriver.Shown(hand.Named(MainScene.BackToLoginButtonName))) hand.Press(MainScene.BackToLoginButtonName);
        hand.Type("User Name", options.UserName);
        hand.Type("Password", options.Password);
        hand.Press(MainScene.LoginButtonName);
        var status = hand.Require<Label>("Login Status");
        var button = hand.Require<Button>(MainScene.LoginButtonName);
        // A failed login says why and gives the button back.
        hand.Until(() => Login.alreadyLoggedIn || button.Interactable && status.Text != Login.Loading, "the login's answer");
        if (!Login.alreadyLoggedIn) throw new RoadFailure($"the login said \"{status.Text}\"");
        hand.Until(() => RoadDriver.Shown(hand.Named(MainScene.ProfileButtonName)), "the home panel showing");
        var name = hand.Require<Label>("Profile Name");
        if (name.Text != options.UserName) throw new RoadFailure($"the home panel greets \"{name.Text}\"");
    }

    // The service names a user by first and last name.
    const string FirstName = "Road", LastName = "Runner";
    const string ProfileName = FirstName + " " + LastName;

    void WalkProfile()
    {
        var shown = hand.Require<Label>("Profile Picture Title");
        // The profile waits only a few frames for its figures; a later answer shows on the next press.
        hand.Until(() =>
        {
            if (RoadDriver.Shown(shown.Entity) && shown.Text == ProfileName) return true;
            if (hand.Frames % 30 == 0) hand.Require<Button>(MainScene.ProfileButtonName).Click();
            return false;
        }, "the profile with the user's figures");
        var credits = hand.Require<Label>("Credits Value").Text;
        if (credits.Length == 0) throw new RoadFailure("the profile shows no credits");
        hand.Press(MainScene.ProfileBackButtonName);
    }

    void WalkStartScan()
    {
        hand.Press(MainScene.ScanButtonName);
        var question = hand.Require<Label>("Scan Question");
        hand.Until(() => RoadDriver.Shown(question.Entity) && question.Text.Contains("credits", StringComparison.Ordinal), "the scan prompt with the credits");
        hand.Press(MainScene.ScanYesButtonName);
        hand.Until(() => world.ActiveScene == AppScenes.Scan && hand.Named(CaptureScreen.ControllerName) != null, "scene 1");
    }

    // --- Scene 1: capture and submission ------------------------------------------------------

    ScaleThing Controller => hand.Require<ScaleThing>(CaptureScreen.ControllerName);

    /// <summary>Turns the phone to the table, waits for its top to be tracked, and taps it where the raycaster meets it.</summary>
    void TapTable()
    {
        var ar = ArPlatform.Of(world);
        ar.Device.Teleport(ar.Device.StartPose);
        var origin = world.Find(ArRig.OriginName) ?? throw new RoadFailure("no AR origin");
        var planes = origin.Get<ArPlaneManager>() ?? throw new RoadFailure("no plane tracker");
        var raycaster = origin.Get<ArRaycastManager>() ?? throw new RoadFailure("no AR raycaster");
        var camera = origin.Get<ArSessionOrigin>()?.Camera ?? throw new RoadFailure("no AR camera");
        var hits = new List<ArRaycastHit>();
        Vector2 at = default;
        hand.Until(() =>
        {
            var table = planes.Trackables.FirstOrDefault(p => p.Center.Y > 0.3f);
            if (table == null) return false;
            var screen = camera.WorldToScreen(table.Center);
            at = new Vector2(screen.X, screen.Y);
            return raycaster.Raycast(at, hits) && hits.Count > 0;
        }, "the table top being tracked under the raycaster", paced: false);
        hand.Tap(at);
    }

    void WalkPlaceSphere()
    {
        TapTable();
        hand.Until(() => Controller.theInstantiatedObject is { IsDestroyPending: false }, "the guide sphere being placed");
        // Sized to the vase with the slider, the finger on it while it moves.
        var slider = hand.Require<Slider>(CaptureScreen.SliderName);
        hand.Until(() => slider.IsActiveAndEnabled, "the size slider showing");
        input.TouchDown(new Vector2(20, 20));
        slider.Value = Math.Clamp(options.SphereSize, slider.MinValue, slider.MaxValue);
        hand.Frame();
        input.TouchUp();
        hand.Frame();
    }

    /// <summary>Where the object's middle is, as the person holding the phone sees it.</summary>
    Vector3 ObjectMiddle
    {
        get
        {
            var room = ArPlatform.Of(world).Room;
            return room.ScanObjectBase + new Vector3(0, room.ScanObject.Height / 2, 0);
        }
    }

    /// <summary>
    /// Sets the sphere's centre on the object's middle with three drags, from the object's west
    /// (facing +x), north (facing -z) and east (facing -x): each drag moves the sphere across the
    /// view, so two views at right angles place it, and the third checks it.
    /// </summary>
    void WalkDragSphere()
    {
        var middle = ObjectMiddle;
        foreach (var from in new[] { new Vector3(-1.1f, 0.25f, 0), new Vector3(0, 0.25f, 1.1f), new Vector3(1.1f, 0.25f, 0) })
        {
            Keys.WalkTo(middle + from, middle, "walking round to drag the sphere");
            DragSphereTowards(middle);
        }
        var miss = Vector3.Distance(Controller.theInstantiatedObject!.Transform.Position, middle);
        if (miss > 0.03f) throw new RoadFailure($"the sphere's centre is {miss:0.000} m off the object's middle after the drags");
    }

    /// <summary>A finger on the sphere's centre, moved to where the target lies across the view.</summary>
    void DragSphereTowards(Vector3 target)
    {
        var sphere = Controller.theInstantiatedObject ?? throw new RoadFailure("the guide sphere is gone");
        var camera = Camera.Main(world) ?? throw new RoadFailure("no AR camera");
        var at = camera.WorldToScreen(sphere.Transform.Position);
        var view = camera.Transform.Forward;
        float depth = Vector3.Dot(sphere.Transform.Position - camera.Transform.Position, view);
        // The target moved along the view to the sphere's depth: where a drag across the screen can take it.
        var across = target + view * (depth - Vector3.Dot(target - camera.Transform.Position, view));
        var to = camera.WorldToScreen(across);
        input.TouchDown(new Vector2(at.X, at.Y));
        hand.Frame();
        if (!Controller.dragging) throw new RoadFailure($"the finger at {at.X:0}, {at.Y:0} did not take hold of the sphere");
        for (int i = 1; i <= 5; i++)
        {
            input.TouchMove(Vector2.Lerp(new Vector2(at.X, at.Y), new Vector2(to.X, to.Y), i / 5f));
            hand.Frame();
        }
        input.TouchUp();
        hand.Frame();
    }

    /// <summary>Bubbles that count: live, and not below the surface the sphere stands on.</summary>
    List<Entity> LiveBubbles() => hand.Require<ScanProgress>(CaptureScreen.ControllerName).Left().ToList();

    void WalkByHand()
    {
        var centre = Controller.theInstantiatedObject!.Transform.Position;
        for (int taken = 0; taken < options.HandPhotos; taken++)
        {
            var phone = ArPlatform.Of(world).Device.Pose.Position;
            var bubble = LiveBubbles().OrderBy(b => Vector3.Distance(b.Transform.Position, phone)).FirstOrDefault()
                         ?? throw new RoadFailure("no live bubble left to walk into");
            Keys.WalkTo(bubble.Transform.Position, centre, $"walking into {bubble.Name}", () => !bubble.ActiveSelf);
            if (bubble.ActiveSelf) throw new RoadFailure($"the phone stood in {bubble.Name} aiming at the sphere and took no photo");
        }
    }

    SphereCover Cover => Controller.theInstantiatedObject?.Get<SphereCover>() ?? throw new RoadFailure("the guide sphere is gone");

    void WalkAccept()
    {
        hand.Press(CaptureScreen.AcceptButtonName);
        hand.Until(() => Cover.clonedObjectsList.Count > 0, "the bubble shell");
    }

    string Images => Path.Combine(DataFolder, "IMAGES");

    int Photos() => Directory.Exists(Images) ? Directory.GetFiles(Images, "*.png").Length : 0;

    void WalkAutopilot()
    {
        var device = ArPlatform.Of(world).Device;
        int bubbles = Cover.clonedObjectsList.Count;
        if (bubbles < options.MinimumPhotos) throw new RoadFailure($"the shell has {bubbles} bubbles, fewer than {options.MinimumPhotos}");
        int Taken() => Cover.clonedObjectsList.Count(b => !BubbleAutopilot.IsLive(b));
        // A tour can end with bubbles left whose photo the aim did not allow; one more tour goes round those.
        for (int tour = 0; tour < 3 && Taken() < options.MinimumPhotos && LiveBubbles().Count > 0; tour++)
        {
            hand.PressKey(BubbleAutopilot.ToggleKey);
            if (!device.Autopilot.Running) throw new RoadFailure("the autopilot key did not start the tour");
            hand.Until(() => !device.Autopilot.Running || !options.FullTour && Taken() >= options.MinimumPhotos, () => $"the tour of the bubbles (tour {tour + 1}, {Taken()} of {bubbles} bubbles off so far, {device.Autopilot.Reached.Count} reached, phone at {device.Pose.Position}, tracking {world.Find("AR Session")?.Get<ArSession>()?.State})", paced: false);
        }
        if (device.Autopilot.Running) hand.PressKey(BubbleAutopilot.ToggleKey);
        if (!PhotoFileWriter.Of(world).WaitIdle(TimeSpan.FromSeconds(30))) throw new RoadFailure("the photo writes did not finish");
        int photos = Photos();
        if (photos < options.MinimumPhotos) throw new RoadFailure($"{photos} photos in the image folder after the tours ({Taken()} of {bubbles} bubbles off)");
    }

    void WalkProjectMenu()
    {
        hand.Press(CaptureScreen.ProjectMenuButtonName);
        hand.Until(() => RoadDriver.Shown(hand.Named(ProjectFormUi.NameInputName)), "the project form's first step");
    }

    void WalkForm()
    {
        hand.Type(ProjectFormUi.NameInputName, options.ProjectName);
        hand.Press(ProjectFormUi.NameNextButtonName);
        hand.Press(ProjectFormUi.FeaturesNextButtonName);
        hand.Press(ProjectFormUi.OptimizationNextButtonName);
        hand.Until(() => RoadDriver.Shown(hand.Named(ProjectFormUi.SubmitButtonName)), "the last step with the submit control");
    }

    ProjectForm Form => world.FindFirst<ProjectForm>() ?? throw new RoadFailure("no project form");

    void WalkSubmit()
    {
        hand.Press(ProjectFormUi.SubmitButtonName);
        var form = Form;
        hand.Until(() => form.theProjectIDNumber.Length > 0 || form.SubmitButtonButton!.Interactable, "the project number from the service");
        if (form.theProjectIDNumber.Length == 0) throw new RoadFailure($"the form says \"{form.UploadDescription?.Text}\"");
    }

    void WalkPack()
    {
        var form = Form;
        var api = form.Get<APICall>() ?? throw new RoadFailure("the form has no service client");
        hand.Until(() => api.zipFileName is { } zip && File.Exists(zip) && ZipCheck.IsArchive(zip) || form.SubmitButtonButton!.Interactable, "the upload archive");
        zipFileName = api.zipFileName;
        if (zipFileName == null || !ZipCheck.IsArchive(zipFileName)) throw new RoadFailure($"no archive; the form says \"{form.UploadDescription?.Text}\"");
        using var zip = System.IO.Compression.ZipFile.OpenRead(zipFileName);
        int packed = zip.Entries.Count(e => e.Name.EndsWith(".png", StringComparison.Ordinal));
        if (packed < options.MinimumPhotos) throw new RoadFailure($"the archive holds {packed} photos");
    }

    void WalkUpload()
    {
        var form = Form;
        hand.Until(() => world.ActiveScene == AppScenes.Main || form.SubmitButtonButton is { Interactable: true }, "the upload's end");
        if (world.ActiveScene != AppScenes.Main) throw new RoadFailure($"the form says \"{form.UploadDescription?.Text}\"");
    }

    void WalkAutomaticLogin()
    {
        hand.Until(() => world.ActiveScene == AppScenes.Main && world.Find("Event System")?.Get<Login>() is { alreadyLoggedIn: true }, "the login from the saved session");
        hand.Until(() => RoadDriver.Shown(hand.Named(MainScene.ProjectsButtonName)), "the home panel showing");
    }

    // --- Scene 0 and 2: library ---------------------------------------------------------------

    Projects ProjectsList => hand.Require<Projects>(ProjectsUi.ControllerName);

    static Entity? Child(Entity row, string tag) => row.Transform.Children.Select(c => c.Entity).FirstOrDefault(e => e.Tag == tag);
    static string Text(Entity row, string tag) => Child(row, tag)?.Get<Label>()?.Text ?? "";

    Entity? ProjectRow() => ProjectsList.instantiatedObjects?.FirstOrDefault(r => !r.IsDestroyPending && Text(r, Projects.TitleTag) == options.ProjectName);

    void WalkList()
    {
        hand.Press(MainScene.ProjectsButtonName);
        hand.Until(() => ProjectRow() is { } row && RoadDriver.Shown(row), $"a row for \"{options.ProjectName}\"");
    }

    void WalkRefresh()
    {
        string done = "100" + Projects.Completed;
        var lastPress = Stopwatch.StartNew();
        hand.Until(() =>
        {
            if (ProjectRow() is { } row && Text(row, Projects.DescriptionTag) == done) return true;
            // About one look a second, as a user tapping refresh while waiting.
            if (lastPress.Elapsed.TotalSeconds >= 1 && ProjectsList.instantiatedObjects != null)
            {
                hand.Require<Button>(ProjectsUi.RefreshButtonName).Click();
                lastPress.Restart();
            }
            return false;
        }, () => $"the project reaching 100 % (its row says \"{(ProjectRow() is { } row ? Text(row, Projects.DescriptionTag) : "nothing")}\")");
    }

    string ProjectsFolder => Path.Combine(DataFolder, ProjectFolders.ProjectsFolderName);
    string ProjectFolder => ProjectFolders.ProjectFolder(AppServices.Of(world).Data, options.ProjectName);

    void WalkDownload()
    {
        var row = ProjectRow() ?? throw new RoadFailure("the row is gone");
        var button = Child(row, ProjectData.InspectButtonTag)?.Get<Button>() ?? throw new RoadFailure("the row has no button");
        if (!button.Interactable) throw new RoadFailure("the row's button cannot be pressed");
        button.Click();
        var archive = ProjectFolders.Archive(AppServices.Of(world).Data, options.ProjectName);
        string[] failures = [ProjectData.DownloadFailed, ProjectData.NotReadyYet, ProjectData.CouldNotOpen];
        string said = "";
        hand.Until(() => File.Exists(archive) && ZipCheck.IsArchive(archive) || ProjectRow() is { } r && failures.Contains(said = Text(r, Projects.DescriptionTag)),
            "the result archive in \"PROJECTS\"");
        if (failures.Contains(said)) throw new RoadFailure($"the row says \"{said}\"");
    }

    string[] Unpacked() => Directory.Exists(ProjectFolder) ? Directory.GetFiles(ProjectFolder, "*", SearchOption.AllDirectories) : [];

    void WalkUnpack()
    {
        hand.Until(() => Unpacked().Any(f => f.EndsWith(".obj", StringComparison.Ordinal)) && Unpacked().Any(f => f.EndsWith(".png", StringComparison.Ordinal))
                         || world.ActiveScene == AppScenes.Viewer, "the unpacked OBJ and PNG");
        var files = Unpacked();
        if (!files.Any(f => f.EndsWith(".obj", StringComparison.Ordinal))) throw new RoadFailure("no OBJ in the unpacked folder");
        if (!files.Any(f => f.EndsWith(".png", StringComparison.Ordinal))) throw new RoadFailure("no PNG in the unpacked folder");
    }

    ShowProject Viewer => hand.Require<ShowProject>(ViewerUi.ShowcaseName);

    void WalkViewer()
    {
        hand.Until(() => world.ActiveScene == AppScenes.Viewer && hand.Named(ViewerUi.ShowcaseName) != null, "scene 2");
        hand.Until(() => !Viewer.IsLoading, "the model loading");
        if (Viewer.loadedOBJ == null) throw new RoadFailure("the viewer built no model");
    }

    void WalkPlaceModel()
    {
        var placer = world.Find(ArRig.OriginName)?.Get<PlaceObjectsOnPlane>() ?? throw new RoadFailure("no plane placer");
        TapTable();
        hand.Until(() => placer.spawnedObject is { IsDestroyPending: false, ActiveInHierarchy: true }, "the model standing on the table");
        placed = placer.spawnedObject;
    }

    void WalkCheckModel()
    {
        var renderer = placed?.Get<Renderer>() ?? throw new RoadFailure("the placed model has no renderer");
        var files = Unpacked();
        // The viewer's choice: the last OBJ and the last PNG listed, endings compared exactly.
        var obj = files.Last(f => f.EndsWith(".obj", StringComparison.Ordinal));
        var png = files.Last(f => f.EndsWith(".png", StringComparison.Ordinal));
        var mesh = new ObjLoader().Load(obj);
        var shown = renderer.Mesh ?? throw new RoadFailure("the placed model has no mesh");
        if (shown.VertexCount != mesh.VertexCount || shown.TriangleCount != mesh.TriangleCount)
            throw new RoadFailure($"placed mesh {shown.VertexCount} vertices, {shown.TriangleCount} triangles; the OBJ gives {mesh.VertexCount}, {mesh.TriangleCount}");
        if (mesh.TriangleCount == 0) throw new RoadFailure("the OBJ has no triangles");
        var texture = renderer.Material?.MainTexture ?? throw new RoadFailure("the placed model has no texture");
        var image = PngDecoder.DecodeFile(png);
        if (!SamePixels(texture.Image, image))
            throw new RoadFailure($"the texture ({texture.Width}x{texture.Height}) is not the downloaded PNG ({image.Width}x{image.Height})");
    }

    static bool SamePixels(Image a, Image b) =>
        a.Width == b.Width && a.Height == b.Height && a.Format == b.Format
        && a.Pixels.AsSpan(0, a.Width * a.Height * a.BytesPerPixel).SequenceEqual(b.Pixels.AsSpan(0, b.Width * b.Height * b.BytesPerPixel));

    void WalkBack()
    {
        hand.Press(ViewerScene.BackButtonName);
        hand.Until(() => world.ActiveScene == AppScenes.Main && world.Find("Event System")?.Get<Login>() is { alreadyLoggedIn: true }, "scene 0 logged in again");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"the road of a scan for {options.UserName}");
}
