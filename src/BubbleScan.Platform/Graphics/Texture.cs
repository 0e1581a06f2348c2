namespace BubbleScan.Platform.Graphics;

public enum TextureFilter { Bilinear, Point }

/// <summary>
/// An image that materials sample. The backend uploads it again whenever the image changed (its
/// <see cref="Graphics.Image.Version"/>, bumped by <see cref="Apply"/>) or was replaced.
/// </summary>
public sealed class Texture
{
    public string Name = "";
    public TextureFilter Filter = TextureFilter.Bilinear;
    int replacements;

    public Texture(Image image) => Image = image;

    /// <summary>A blank texture of the given size, RGBA 8 bits per channel, opaque white.</summary>
    public Texture(int width, int height) : this(new Image(width, height, PixelFormat.Rgba8))
    {
        Image.Pixels.AsSpan().Fill(255);
    }

    public Image Image { get; private set; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Changes whenever the pixels must be uploaded again.</summary>
    public long Version => ((long)replacements << 32) | (uint)Image.Version;

    /// <summary>Marks the pixels as changed after writing into <see cref="Image"/>.</summary>
    public void Apply() => Image.Apply();

    public void SetImage(Image image)
    {
        Image = image;
        replacements++;
    }
}
