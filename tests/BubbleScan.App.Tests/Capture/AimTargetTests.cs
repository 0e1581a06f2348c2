using System.Numerics;
using BubbleScan.App.Capture;

namespace BubbleScan.App.Tests.Capture;

public class AimTargetTests
{
    static readonly Vector3 Centre = new(0, 1, 0);

    // The phone in a bubble, aimed at the sphere's centre and then turned off it by yaw (to the right)
    // or pitch (up). On a 540 x 960 screen with a 60° vertical view the middle third reaches 6.2° to
    // each side and 10.9° up or down; the trigger allows less than that, the same in every direction.
    [Theory]
    [InlineData(1f, 1f, 0f, 0f, true)]
    [InlineData(1f, 1f, 3f, 0f, true)]
    [InlineData(1f, 1f, 0f, 3f, true)]
    [InlineData(1f, 1f, 5f, 0f, false)]
    [InlineData(1f, 1f, 7f, 0f, false)]
    [InlineData(1f, 1f, 0f, 7f, false)]
    [InlineData(1f, 1f, 0f, 12f, false)]
    // A big sparse shell: six times as far, the same angles.
    [InlineData(3f, 0.5f, 3f, 0f, true)]
    [InlineData(3f, 0.5f, 7f, 0f, false)]
    [InlineData(3f, 0.5f, 0f, 12f, false)]
    public void Trigger_FiresOnlyWithTheSphereCentreWellInsideTheMiddleThird(float scale, float quality, float yaw, float pitch, bool fires)
    {
        using var w = new CaptureTestWorld();
        var cover = w.GuideSphere(scale, quality, at: Centre);
        cover.CoverThatSphere();
        // A bubble of the lowest ring, the phone level with the sphere's side.
        var bubble = cover.clonedObjectsList[^3];
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, bubble.Transform.Position, Centre);
        var camera = photos.Transform;
        camera.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180);
        w.Test.Tick(5);
        w.WaitForPhotos();

        Assert.Equal(fires, !bubble.ActiveSelf);
        Assert.Equal(fires ? 1 : 0, w.Photos().Length);
        // Where the centre lands, from the pose alone: right and up of the view axis, in thirds of the half-screen.
        var c = Vector3.Transform(Centre - camera.Position, Quaternion.Conjugate(camera.Rotation));
        float tanV = MathF.Tan(MathF.PI / 6), tanH = tanV * 540f / 960f;
        float x = c.X / c.Z / tanH, y = c.Y / c.Z / tanV;
        if (fires) Assert.True(MathF.Abs(x) < 1f / 3 && MathF.Abs(y) < 1f / 3, $"centre at ({x}, {y}) of the half-screen");
    }
}
