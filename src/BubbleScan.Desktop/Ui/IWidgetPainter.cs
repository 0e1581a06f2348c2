namespace BubbleScan.Desktop.Ui;

/// <summary>Draws the world's widget canvas over the rendered 3D view.</summary>
public interface IWidgetPainter
{
    /// <summary>
    /// Lays the widgets out for this frame and says whether a blur overlay will read the 3D view:
    /// only then must the view be drawn into a texture of its own.
    /// </summary>
    bool ReadsScene(BubbleScan.Platform.Core.World world);

    /// <summary>Paints every active widget; <paramref name="scene"/> is the 3D frame, read by blur overlays.</summary>
    void Paint(BubbleScan.Platform.Core.World world, Raylib_cs.RenderTexture2D scene);
}
