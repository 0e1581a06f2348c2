using System.Numerics;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Capture;

/// <summary>
/// On the trigger volume that travels with the device camera: a bubble inside it fires while the
/// centre ray of the camera meets the aim target within 50 units. A fired bubble is switched off
/// and the camera's photo writer is asked for one photo named after it.
/// </summary>
public sealed class onTriggerAndPhoto : Component, ISceneArComponent
{
    const float AimReach = 50;

    public Camera? cam;

    protected override void OnOverlap(Collider other)
    {
        if (other.Tag != "PhotoSphere" || cam == null) return;
        var centre = new Vector3(World.Screen.Width / 2, World.Screen.Height / 2, cam.NearClipPlane);
        var from = cam.ScreenToWorld(centre);
        foreach (var hit in World.Physics.RaycastAll(new Ray(from, cam.Transform.Forward), AimReach))
        {
            if (hit.Entity.Tag != "Cube") continue;
            World.Log.Info("Boop");
            StartTask(TheAssetToTurnOff(other.Entity));
        }
    }

    /// <summary>The photo task for one bubble: its first step runs in the physics step that fired it.</summary>
    public IEnumerator<Wait> TheAssetToTurnOff(Entity bubble)
    {
        var photos = cam!.Entity.Get<TakePhotos>()!;
        photos.hideGameObject = bubble.Transform.Parent?.Parent?.Entity;
        photos.CaptureScreenshot(bubble.Name);
        bubble.SetActive(false);
        yield return Wait.NextFrame;
    }
}
