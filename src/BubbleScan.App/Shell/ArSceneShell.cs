using BubbleScan.App.Shell.Clips;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;

namespace BubbleScan.App.Shell;

/// <summary>
/// What every scene gets from the shell. The AR scenes (1 and 2) bring an AR session and origin that
/// survive from their first entry, the onboarding, the back control and the wiring that re-arms the
/// surviving origin; the main scene switches the origin's scene components and trackers off.
/// </summary>
public static class ArSceneShell
{
    /// <param name="Navigation">The scene's back control: bind the scene's back button to its <c>GoBackButtonClick</c>.</param>
    public sealed record ArScene(Entity Session, Entity Origin, SceneArWiring Wiring, OnboardingUi.Parts Onboarding, LoadScene Navigation);

    /// <summary>
    /// Builds the shell of an AR scene. Scene code adds its own set-up of the surviving origin (placer
    /// template, capture components) with <c>Wiring.Use(origin => ...)</c>; what the scene sets on
    /// <see cref="ArScene.Origin"/> directly holds on the first entry only.
    /// </summary>
    public static ArScene Build(World world, Entity canvas)
    {
        var (session, origin, _) = ArRig.Build(world);
        session.Add<ARSessionDontDestroy>();
        origin.Add<ARSessionOriginDontDestroy>();

        var navigation = AddAppWide(world).Add<LoadScene>();
        var onboarding = OnboardingUi.Build(world, canvas, origin);
        var wiring = AddWiring(world, planes: true, points: true);
        wiring.trackedVisuals = onboarding.TrackedVisuals;
        // Every AR scene begins with the phone at the starting spot, not wherever the last one left it.
        wiring.Use(_ => ArPlatform.Of(world).Device.ReturnToStart());
        return new ArScene(session, origin, wiring, onboarding, navigation);
    }

    /// <summary>
    /// For the main scene: the app-wide components, and the surviving origin (if any) switched off.
    /// The AR scenes' hint icons are drawn meanwhile, ahead of the first of them.
    /// </summary>
    public static SceneArWiring BuildMain(World world)
    {
        AddAppWide(world);
        ReasonIconSet.DrawAhead(world);
        return AddWiring(world, planes: false, points: false);
    }

    /// <summary>The back key and the screen time-out, which every scene carries.</summary>
    public static Entity AddAppWide(World world)
    {
        var shell = world.CreateEntity("Shell");
        shell.Add<AndroidBackButton>();
        shell.Add<DontTimeout>();
        return shell;
    }

    public static SceneArWiring AddWiring(World world, bool planes, bool points) =>
        world.CreateEntity("AR Wiring").Add<SceneArWiring>(w =>
        {
            w.planeTracking = planes;
            w.pointCloudTracking = points;
        });
}
