using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Ar;

/// <summary>A headless world with the AR rig built into its scene, and helpers to hold the phone.</summary>
sealed class ArFixture : IDisposable
{
    public readonly TestWorld Test = new();
    public readonly ArRigEntities Rig;
    public readonly ArPlatform Platform;

    public ArFixture()
    {
        Test.World.RegisterScene(1, w => { });
        Test.World.LoadScene(1);
        Test.Tick();
        ArRigEntities? rig = null;
        Test.World.Build(() => rig = ArRig.Build(Test.World));
        Rig = rig!;
        Platform = ArPlatform.Of(Test.World);
    }

    public ArSession Session => Rig.Session.Get<ArSession>()!;
    public ArPlaneManager Planes => Rig.Origin.Get<ArPlaneManager>()!;
    public BubbleScan.Platform.Graphics.Camera Camera => Rig.Camera.Get<BubbleScan.Platform.Graphics.Camera>()!;

    public void Hold(Vector3 position, Vector3 lookAt) => Platform.Device.Teleport(DevicePose.LookingAt(position, lookAt));

    public void Tick(int frames = 1) => Test.Tick(frames);

    public void TickSeconds(float seconds) => Test.Tick((int)MathF.Ceiling(seconds * 60));

    /// <summary>Ticks until the session tracks (at most a few seconds).</summary>
    public void UntilTracking() => Test.TickUntil(() => Session.State == ArSessionState.Tracking, 300);

    public void Dispose() => Test.Dispose();
}
