using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// One camera render: clear, the camera background (the AR image) if the world has one, then the
/// app's objects over it. The same steps serve the screen and render targets.
/// </summary>
public static class CameraRendering
{
    /// <summary>Renders a camera into its target texture, or into the screen when it has none.</summary>
    public static void Render(World world, Camera camera)
    {
        var graphics = SceneGraphics.Of(world);
        var backend = graphics.Backend;
        var target = camera.TargetTexture;
        var view = camera.View;
        var list = graphics.RentList();
        graphics.CollectRenderers(list, camera.Hidden);

        backend.Begin(target, camera.BackgroundColor);
        try
        {
            if (world.Single<ICameraBackground>() is { } background)
            {
                background.Draw(backend, view, target);
                // The camera image has no depth: the app's objects always show in front of it. With
                // nothing to draw over it (a photo hides every object) the depth is left as it is.
                if (list.Count > 0) backend.ClearDepth();
            }
            backend.Draw(view, list);
        }
        finally
        {
            backend.End();
            graphics.ReturnList(list);
        }
    }

    /// <summary>
    /// The render phase without widgets: the main camera to the screen; a cleared screen when there is
    /// no main camera or it renders into a target of its own.
    /// </summary>
    public static void RenderMainToScreen(World world, Color clearWithoutCamera)
    {
        var main = Camera.Main(world);
        if (main != null) Render(world, main);
        if (main is { TargetTexture: null }) return;
        var backend = SceneGraphics.Of(world).Backend;
        backend.Begin(null, clearWithoutCamera);
        backend.End();
    }
}

/// <summary>The render phase of a world without a window: draws the main camera with the world's backend.</summary>
public sealed class HeadlessWorldRenderer : IWorldRenderer
{
    public void Render(World world) => CameraRendering.RenderMainToScreen(world, Color.Black);
}
