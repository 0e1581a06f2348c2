using BubbleScan.App.Scenes;
using System.Numerics;
using BubbleScan.App.Shell;
using BubbleScan.App.Tests.Service;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Tests.Shell;

/// <summary>
/// A headless app world whose scenes 1 and 2 are the shell of an AR scene, as the real scenes build
/// it, and whose scene 0 is the main scene's shell. Tables load from the shipped files but answer
/// at once, so every load completes on the next frame and timings can be counted in frames.
/// </summary>
sealed class ShellFixture : IDisposable
{
    public readonly AppTestWorld App = new();
    public readonly List<ArSceneShell.ArScene> Built = new();

    public ShellFixture(IStringTableSource? tables = null, Action<ArSceneShell.ArScene>? configure = null)
    {
        World.SetSingle(new LocalizationSystem(World, tables ?? new ImmediateTables(new EmbeddedTableSource())));
        World.SetSingle(new SystemFonts(World.Log, _ => []));
        LookAtCeiling();
        World.RegisterScene(AppScenes.Main, w => { w.CreateEntity("Main content"); ArSceneShell.BuildMain(w); });
        for (int scene = 1; scene <= 2; scene++)
        {
            World.RegisterScene(scene, w =>
            {
                var shell = ArSceneShell.Build(w, w.CreateCanvas());
                configure?.Invoke(shell);
                Built.Add(shell);
            });
        }
    }

    public World World => App.World;
    public ArSceneShell.ArScene Latest => Built[^1];
    public OnboardingUi.Parts Onboarding => Latest.Onboarding;

    public void Load(int scene)
    {
        World.LoadScene(scene);
        App.Tick();
    }

    public void Tick(int frames = 1) => App.Tick(frames);
    public int TickUntil(Func<bool> condition, int maxFrames = 600) => App.TickUntil(condition, maxFrames);

    public Entity SurvivingOrigin => World.Find(ArRig.OriginName)!;
    public Entity SurvivingSession => World.Find(ArRig.SessionName)!;

    // ---- the simulated phone, as the onboarding sees it ----

    public ArPlatform Ar => ArPlatform.Of(World);
    public ArPlaneManager Planes => SurvivingOrigin.Get<ArPlaneManager>()!;
    public ArPointCloudManager Points => SurvivingOrigin.Get<ArPointCloudManager>()!;
    public ArSession Session => SurvivingSession.Get<ArSession>()!;

    static readonly Vector3 standing = new(0, 1.4f, -1.1f);

    /// <summary>Points the phone at the ceiling, where there is no surface to find.</summary>
    public void LookAtCeiling() => Ar.Device.Teleport(DevicePose.LookingAt(standing, standing + new Vector3(0, 1, 0.2f)));

    /// <summary>Points the phone down at the floor behind the start, away from the table.</summary>
    public void LookAtFloorAway() => Ar.Device.Teleport(DevicePose.LookingAt(standing, standing + new Vector3(0, -1.4f, -0.8f)));

    /// <summary>Points the phone at the object on its table, with the floor around it.</summary>
    public void LookAtTable() => Ar.Device.Teleport(Ar.Device.StartPose);

    /// <summary>Looks at the table until the first plane is tracked; returns the frames it took.</summary>
    public int UntilPlaneFound()
    {
        LookAtTable();
        return TickUntil(() => Planes.TrackableCount > 0, 900);
    }

    public void UntilTracking() => TickUntil(() => Session.State == ArSessionState.Tracking, 300);

    public void Place() => World.Events.Raise(new PlacedObjectNotice());

    public Label Instruction => Onboarding.Instruction;
    public float InstructionAlpha => Onboarding.Instruction.Color.A;

    public void Dispose() => App.Dispose();
}

/// <summary>Reads a table at once, so its load completes on the very next frame.</summary>
sealed class ImmediateTables(IStringTableSource inner) : IStringTableSource
{
    public Task<IReadOnlyDictionary<string, string>?> ReadAsync(string tableName, Locale locale) =>
        Task.FromResult(inner.ReadAsync(tableName, locale).GetAwaiter().GetResult());
}

sealed class FailingTables : IStringTableSource
{
    public Task<IReadOnlyDictionary<string, string>?> ReadAsync(string tableName, Locale locale) =>
        Task.FromException<IReadOnlyDictionary<string, string>?>(new IOException("disk gone"));
}
