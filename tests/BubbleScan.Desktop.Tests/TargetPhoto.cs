using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Tests;

/// <summary>Draws into a render target of its own with any backend and reads the pixels back (RGBA, bottom row first).</summary>
static class TargetPhoto
{
    public static byte[] Take(IGraphicsBackend backend, int width, int height, Action<IGraphicsBackend> draw)
    {
        var target = new RenderTarget(width, height);
        try
        {
            backend.Begin(target, Color.Black);
            try { draw(backend); }
            finally { backend.End(); }
            var rgba = new byte[width * height * 4];
            backend.ReadPixels(target, 0, 0, width, height, rgba);
            return rgba;
        }
        finally
        {
            target.Release();
        }
    }
}
