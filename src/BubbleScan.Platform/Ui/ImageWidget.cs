using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ui;

/// <summary>
/// A filled rectangle, or a picture tinted by <see cref="Color"/>. A texture is a CPU
/// <see cref="Graphics.Image"/> (re-uploaded whenever <see cref="TextureVersion"/> changes) or any
/// texture object the window backend knows how to draw.
/// </summary>
public sealed class ImageWidget : Widget
{
    public Color Color = Color.White;
    public object? Texture;
    public int TextureVersion;
    /// <summary>Keeps the texture's proportions inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius;
    /// <summary>A thin outline in canvas units; 0 draws none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0, 0, 0, 0.12f);
    /// <summary>A soft drop shadow below the rectangle, for cards and dialogs.</summary>
    public bool Shadow;
}
