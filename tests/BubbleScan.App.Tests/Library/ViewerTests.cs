/*
 * Drives the viewer from a project folder on disk to a model standing on a tracked table, in a
 * headless app, and checks what it falls back to when files are missing, damaged or too large. A
 * viewer test writes a folder, hands it over with Show, which runs one frame of the new scene, and
 * calls UntilLoaded before it reads the model, the texture or the placer. TapTable comes after
 * that, because the placer is armed only by a finished load. The drag tests at the end need no
 * viewer: they turn a single entity in a bare TestWorld.
 */
using System.Numerics;
using System.Text;
using BubbleScan.App.Capture;
using BubbleScan.App.Library;
using BubbleScan.App.Scenes;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using BubbleScan.Platform.Ui;
using BubbleScan.TestSupport;

namespace BubbleScan.App.Tests.Library;

public sealed class ViewerTests
{
    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Counted by the loader itself: the cube has 8 positions but 24 face corners with their own
    /// texture coordinates, so how many vertices come out depends on how the loader splits them.
    /// </summary>
    static int CubeVertices => new ObjLoader().Load(new MemoryStream(Text(TestModels.CubeObj))).VertexCount;

    [Fact]
    public void MeshAndTextureInASubfolder_AreFound_CapitalEndingsIgnored_AndThePlacerIsArmed()
    {
        using var f = new ViewerFixture();
        // The decoys differ in size from the expected pair, so a wrong pick shows: LOUD.OBJ is a
        // triangle instead of a cube, and LOUD.PNG is 2 × 2 instead of 8 × 4.
        var folder = f.Project("Chair",
            ("model/deep/model.obj", Text(TestModels.CubeObj)),
            ("model/texture.png", TestModels.Png(8, 4)),
            ("LOUD.OBJ", Text(TestModels.TriangleObj)),
            ("LOUD.PNG", TestModels.Png(2, 2)),
            ("model/model.mtl", Text("newmtl m\n")));
        f.Show(folder);
        // While the files load the placer has nothing and is off: a tap now places nothing.
        Assert.True(f.Viewer.IsLoading);
        Assert.False(f.Placer.Enabled);
        Assert.Null(f.Placer.m_PlacedPrefab);
        Assert.Equal(0, f.Placer.m_NumberOfPlacedObjects);
        f.UntilLoaded();

        var viewer = f.Viewer;
        Assert.Equal(folder, viewer.locationOfTheProjectToShow);
        var model = viewer.loadedOBJ!;
        Assert.Same(model, viewer.thisGameObject);
        // The loaded model is a hidden template. The placer gets this same entity as its prefab,
        // and what a tap puts on the table is a separate, active copy.
        Assert.False(model.ActiveSelf);
        var renderer = model.Get<Renderer>()!;
        Assert.Equal(CubeVertices, renderer.Mesh!.VertexCount);
        Assert.Equal(Shader.Standard, renderer.Material!.Shader);
        Assert.Same(viewer.tex, renderer.Material.MainTexture);
        Assert.Equal((8, 4), (viewer.tex!.Width, viewer.tex.Height));

        var placer = f.Placer;
        Assert.Same(model, placer.m_PlacedPrefab);
        Assert.True(placer.ObjectToShow);
        Assert.True(placer.Enabled);
        Assert.Null(placer.theSystemToDoWorkOn);
    }

    /// <summary>
    /// A texture size of 4 × 4 marks the fallback texture. The "damaged mesh" row expects it
    /// although its PNG is a valid 6 × 6, so a mesh that fails to load also keeps the folder's
    /// texture from being used. Its face names vertices 2 and 9 where only one exists. The "no
    /// mesh" row expects 0 vertices, not null: an empty model is still made.
    /// </summary>
    public static TheoryData<string, (string, byte[])[], int?, (int, int)> Folders => new()
    {
        // case, files, mesh vertices (null: no model), texture size
        { "no mesh", [("t.png", TestModels.Png(6, 6))], 0, (6, 6) },
        { "no texture", [("m.obj", Text(TestModels.TriangleObj))], 3, (4, 4) },
        { "damaged texture", [("m.obj", Text(TestModels.TriangleObj)), ("t.png", Text("not a png"))], 3, (4, 4) },
        { "damaged mesh", [("m.obj", Text("v 0 0 0\nf 1 2 9\n")), ("t.png", TestModels.Png(6, 6))], null, (4, 4) },
        { "not finite", [("m.obj", Text(TestModels.TriangleObj + "v 1 nan 0\n"))], null, (4, 4) },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void FoldersWithoutAFullModel_FallBackAsTheyShould(string @case, (string, byte[])[] files, int? vertices, (int, int) texture)
    {
        using var f = new ViewerFixture();
        f.Show(f.Project(@case.Replace(' ', '_'), files));
        f.UntilLoaded();

        var viewer = f.Viewer;
        Assert.Equal(texture, (viewer.tex!.Width, viewer.tex.Height));
        // The pattern matches any number, 0 included, so "no mesh" is checked here too and still
        // arms the placer; only null goes to the other branch.
        if (vertices is { } n)
        {
            Assert.Equal(n, viewer.loadedOBJ!.Get<Renderer>()!.Mesh!.VertexCount);
            Assert.True(f.Placer.Enabled);
        }
        else
        {
            Assert.Null(viewer.loadedOBJ);
            Assert.False(f.Placer.Enabled);
            // The loader's own error reaches the log, not the background task's wrapper.
            Assert.Contains(f.App.Log.Lines, l => l.StartsWith($"Loading the model: {nameof(ObjFormatException)} \"OBJ line ", StringComparison.Ordinal));
            Assert.DoesNotContain(f.App.Log.Lines, l => l.Contains(nameof(AggregateException)));
        }
        // A missing or damaged texture alone does not bring up the failure message; having no
        // usable mesh does, even where an empty model was made.
        Assert.Equal(vertices is null || @case == "no mesh", f.LoadFailedShown);
    }

    /// <summary>
    /// The image is 64 × 32. The smaller of the setting and the GPU limit bounds its longer side
    /// and the shape is kept: with "8192" and 48 the width becomes 48 and the height 32 × 48 / 64 =
    /// 24. Without a setting 64 still fits.
    /// </summary>
    [Theory]
    [InlineData(null, int.MaxValue, 64, 32)]
    [InlineData("32", int.MaxValue, 32, 16)]
    [InlineData("32", 16, 16, 8)]
    [InlineData("8192", 48, 48, 24)]
    public void ATextureBeyondTheSettingOrTheGpu_IsShrunkToFit(string? setting, int gpuMaxSide, int width, int height)
    {
        using var f = new ViewerFixture((AppSettings.MaxTextureSideKey, setting));
        // Set before Show, so that the load already meets this backend's limit.
        f.World.SetSingle<IGraphicsBackend>(new HeadlessBackend { MaxTextureSize = gpuMaxSide });
        f.Show(f.Project("Big", ("m.obj", Text(TestModels.TriangleObj)), ("t.png", TestModels.Png(64, 32))));
        f.UntilLoaded();

        Assert.Equal((width, height), (f.Viewer.tex!.Width, f.Viewer.tex.Height));
        Assert.False(f.LoadFailedShown);
    }

    [Fact]
    public void TwoMeshes_TheOneListedLastIsShown()
    {
        using var f = new ViewerFixture();
        var folder = f.Project("Two", ("a/one.obj", Text(TestModels.TriangleObj)), ("b/two.obj", Text(TestModels.CubeObj)), ("two.obj", Text(TestModels.TriangleObj + "v 5 5 5\nf 1 2 4\n")));
        // Directory.GetFiles promises no order, so the expected file is looked up at run time
        // instead of being named. The three meshes are of different sizes, which lets the vertex
        // count tell which one was shown.
        var listedLast = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Last(p => p.EndsWith(".obj"));
        f.Show(folder);
        f.UntilLoaded();

        Assert.Equal(new ObjLoader().Load(listedLast).VertexCount, f.Viewer.loadedOBJ!.Get<Renderer>()!.Mesh!.VertexCount);
    }

    [Fact]
    public void AMissingFolder_MakesNoModel_AndATapPlacesNothingAndRaisesNoNotice()
    {
        using var f = new ViewerFixture();
        f.Show(Path.Combine(f.ProjectsFolder, "gone"));
        f.UntilLoaded();
        // Read after the load, so that only notices raised by the tap can change the count.
        int before = f.Notices;
        f.TapTable();
        // Extra frames give a late placement or notice time to appear before the checks.
        f.App.Tick(5);

        Assert.Null(f.Viewer.loadedOBJ);
        Assert.Equal((4, 4), (f.Viewer.tex!.Width, f.Viewer.tex.Height));
        Assert.False(f.Placer.Enabled);
        Assert.Null(f.Placer.spawnedObject);
        Assert.Equal(before, f.Notices);
        Assert.True(f.LoadFailedShown);
    }

    [Fact]
    public void ATapOnTheTable_PlacesOneVisibleTexturedCopyThatTurns()
    {
        using var f = new ViewerFixture();
        f.Show(f.Project("Chair", ("m.obj", Text(TestModels.CubeObj)), ("t.png", TestModels.Png(8, 4))));
        f.UntilLoaded();
        f.TapTable();

        var copy = f.Placer.spawnedObject!;
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotSame(f.Viewer.loadedOBJ, copy);
        Assert.Equal(CubeVertices, copy.Get<Renderer>()!.Mesh!.VertexCount);
        // The copy shares the viewer's texture object; it does not get a second one.
        Assert.Same(f.Viewer.tex, copy.Get<Renderer>()!.Material!.MainTexture);
        Assert.Equal(ViewerUi.ModelTurnSpeed, copy.Get<CameraDrag>()!.rotationSpeed);
        Assert.InRange(copy.Transform.Position.Y, 0.3f, 1.5f); // on the table top, not the floor
        Assert.Equal(1, f.Placer.m_NumberOfPlacedObjects);
    }

    [Fact]
    public void KillTheAsset_BeforeAnyPlacement_LeavesNothingToCopy()
    {
        using var f = new ViewerFixture();
        f.Show(f.Project("Chair", ("m.obj", Text(TestModels.CubeObj))));
        f.UntilLoaded();
        // Held from before the removal, so that the entity itself can be asked afterwards whether
        // it was destroyed.
        var template = f.Viewer.loadedOBJ!;
        f.World.Find(ViewerUi.ShowcaseName)!.Get<DestroyLeftOverMesh>()!.KillTheAsset();
        f.App.Tick();
        int before = f.Notices;
        f.TapTable();

        Assert.True(template.IsDestroyed);
        Assert.Null(f.Placer.spawnedObject);
        Assert.Equal(before, f.Notices);
    }

    [Fact]
    public void TheRemoveControl_AfterAPlacement_KeepsThePlacedCopy_AndSaysSo()
    {
        using var f = new ViewerFixture();
        f.Show(f.Project("Chair", ("m.obj", Text(TestModels.CubeObj))));
        f.UntilLoaded();
        f.TapTable();
        var copy = f.Placer.spawnedObject!;
        var template = f.Viewer.loadedOBJ!;

        var control = f.World.Find(ViewerUi.RemoveButtonName)!.Get<Button>()!;
        Assert.Equal("Unload model (placed one stays)", control.Entity.GetInChildren<Label>()!.Text);
        // Goes through the button, so its wiring is tested along with the removal. Only the
        // template may go: the placed copy has to outlive it.
        control.Click();
        f.App.Tick();

        Assert.True(template.IsDestroyed);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void KillTheAsset_WhileLoading_CancelsIt_AndNothingIsPlaced()
    {
        using var f = new ViewerFixture();
        f.Show(f.Project("Chair", ("m.obj", Text(TestModels.CubeObj))));
        // Makes sure the load is still running; otherwise this would only repeat the removal of a
        // finished model.
        Assert.True(f.Viewer.IsLoading);
        f.World.Find(ViewerUi.ShowcaseName)!.Get<DestroyLeftOverMesh>()!.KillTheAsset();
        // Also shows that cancelling ends the loading state, since this wait fails after 30
        // seconds if IsLoading stays true.
        f.UntilLoaded();
        f.TapTable();

        Assert.Null(f.Viewer.loadedOBJ);
        Assert.False(f.Placer.Enabled);
        Assert.Null(f.Placer.spawnedObject);
    }

    [Fact]
    public void TheViewerAfterAScanInOneRun_PlacesTheModel()
    {
        using var f = new ViewerFixture();
        f.Load(AppScenes.Scan);
        f.TapTable();
        Assert.Equal(CaptureTemplates.GuideSphereName, f.Placer.spawnedObject!.Name);
        Assert.Equal(f.Placer.m_MaxNumberOfObjectsToPlace, f.Placer.m_NumberOfPlacedObjects); // used up by the scan

        // The same world goes on, so a placement count carried over from the scan would already be
        // at its maximum and the tap below would place nothing.
        f.Load(AppScenes.Main);
        f.Show(f.Project("Chair", ("m.obj", Text(TestModels.CubeObj))));
        f.UntilLoaded();
        f.TapTable();

        var copy = f.Placer.spawnedObject!;
        Assert.NotEqual(CaptureTemplates.GuideSphereName, copy.Name);
        Assert.Equal(CubeVertices, copy.Get<Renderer>()!.Mesh!.VertexCount);
        Assert.True(copy.ActiveInHierarchy);
    }
}

public sealed class CameraDragTests
{
    /// <summary>
    /// The turn is the mouse movement, limited to −1 to 1, times the speed of 10, added to the
    /// starting yaw of 30 in the one frame the button is held: −0.25 gives 30 − 2.5 = 27.5, and −7
    /// counts as −1 and gives 20. The starting tilts of 20 and 10 must both end at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 35f)]     // 30 + 0.5 × 10
    [InlineData(-0.25f, 27.5f)]
    [InlineData(3f, 40f)]       // clamped to one unit
    [InlineData(-7f, 20f)]
    [InlineData(0f, 30f)]       // held without moving: upright all the same
    public void AHeldSecondaryButton_TurnsAboutTheVerticalOnly_ClampedAndUpright(float mouseX, float yaw)
    {
        using var t = new TestWorld();
        var model = t.Create("model");
        model.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20, 30, 10));
        model.Add<CameraDrag>(d => d.rotationSpeed = 10);
        t.Tick();
        t.Input.SecondaryDown();
        t.Input.PointerMove(new Vector2(mouseX, 0));
        t.Tick();

        var angles = model.Transform.EulerAnglesWorld;
        Assert.Equal(0, angles.X, 3);
        Assert.Equal(0, angles.Z, 3);
        Assert.Equal(yaw, angles.Y, 3);
    }

    [Fact]
    public void WithoutTheSecondaryButton_NothingTurns()
    {
        using var t = new TestWorld();
        var model = t.Create("model");
        var start = EulerAngles.ToQuaternion(new Vector3(20, 30, 10));
        model.Transform.Rotation = start;
        model.Add<CameraDrag>(d => d.rotationSpeed = 10);
        // Were the button ignored, this movement would turn the model by 0.8 × 10 = 8 degrees a
        // frame. The tilts are checked as well, because setting the model upright also belongs to
        // the held button.
        t.Input.PointerMove(new Vector2(0.8f, 0));
        t.Tick(2);

        var angles = model.Transform.EulerAnglesWorld;
        Assert.Equal(20, angles.X, 3);
        Assert.Equal(30, angles.Y, 3);
        Assert.Equal(10, angles.Z, 3);
    }
}
