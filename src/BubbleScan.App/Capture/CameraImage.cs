using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Capture;

/// <summary>The AR camera's own image, without the app's objects, copied into a render target.</summary>
public static class CameraImage
{
    public static void CopyBackground(World world, Camera camera, RenderTarget target)
    {
        var backend = SceneGraphics.Of(world).Backend;
        var view = CameraView.FromPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView,
            camera.NearClipPlane, camera.FarClipPlane, target.Width, target.Height);
        backend.Begin(target, Color.Black);
        try { world.Single<ICameraBackground>()?.Draw(backend, view, target); }
        finally { backend.End(); }
    }
}
