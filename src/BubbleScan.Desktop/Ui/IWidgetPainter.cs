namespace BubbleScan.Desktop.Ui;

/// <summary>Draws the world's widget canvas over the rendered 3D view.</summary>
public interface IWidgetPainter
{
    /// <summary>Paints every active widget; <paramref name="scene"/> is the 3D frame, read by blur overlays.</summary>
    void Paint(BubbleScan.Platform.Core.World world, Raylib_cs.RenderTexture2D scene);
}
