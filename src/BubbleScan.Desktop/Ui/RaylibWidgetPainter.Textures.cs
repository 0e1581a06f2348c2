/*
 * Keeps a GPU texture for each picture object that widgets show. TextureOf finds or creates the
 * entry for a source, uploads its pixels when the version differs from the one last sent, and
 * returns the texture to draw. Sources that are neither an image nor a texture of the platform go
 * to ResolveTexture. SweepTextures, run from Paint, frees entries whose source has been collected.
 */
using Raylib_cs;
using PImage = BubbleScan.Platform.Graphics.Image;
using PTexture = BubbleScan.Platform.Graphics.Texture;

namespace BubbleScan.Desktop.Ui;

/// <summary>Pictures of image widgets: CPU images and textures uploaded again when their version moves.</summary>
public sealed partial class RaylibWidgetPainter
{
    sealed class UploadedTexture
    {
        public Texture2D Texture;
        public long Version = -1;
    }

    Texture2D? TextureOf(object source, int widgetVersion)
    {
        PImage? image = source switch { PImage i => i, PTexture t => t.Image, _ => null };
        if (image == null) return ResolveTexture?.Invoke(source);
        // A bare image mixes its own version with the widget's, so a change in either causes an
        // upload: versions 3 and 5 give (3 << 20) ^ 5 = 3145733.
        long version = source is PTexture tex ? tex.Version : ((long)image.Version << 20) ^ widgetVersion;
        if (!textures.TryGetValue(source, out var up))
        {
            up = new UploadedTexture();
            textures.Add(source, up);
            // The table's entry goes away with its source. This list holds the upload strongly, so
            // the texture id outlives the source long enough to be freed.
            uploads.Add((new WeakReference<object>(source), up));
        }
        if (up.Version == version && up.Texture.Id != 0) return up.Texture;
        // Three- and four-channel images upload as they are: the GPU takes either format.
        var format = image.Format == BubbleScan.Platform.Graphics.PixelFormat.Rgba8 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        // UpdateTexture overwrites pixels in place and needs the same size and format. Otherwise
        // the old texture goes, and the zero id leads to a fresh load below.
        if (up.Texture.Id != 0 && (up.Texture.Width != image.Width || up.Texture.Height != image.Height || up.Texture.Format != format))
        {
            Raylib.UnloadTexture(up.Texture);
            up.Texture = default;
        }
        unsafe
        {
            fixed (byte* p = image.Pixels)
            {
                if (up.Texture.Id == 0)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = format };
                    up.Texture = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(up.Texture, TextureFilter.Bilinear);
                }
                else Raylib.UpdateTexture(up.Texture, p);
            }
        }
        up.Version = version;
        return up.Texture;
    }

    /// <summary>Frees the GPU copies of pictures nothing refers to any more (a released video frame).</summary>
    void SweepTextures()
    {
        uploads.RemoveAll(u =>
        {
            if (u.Source.TryGetTarget(out _)) return false;
            if (u.Upload.Texture.Id != 0) Raylib.UnloadTexture(u.Upload.Texture);
            return true;
        });
    }
}
