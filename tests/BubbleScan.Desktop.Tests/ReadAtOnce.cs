using BubbleScan.Desktop.Rendering;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The window's backend reading pixels back at once, waiting for the render, as photos were read
/// before the pixel-pack read-back: the route the tests and the benchmark compare it with.
/// </summary>
public sealed class ReadAtOnce(RaylibBackend backend) : IGraphicsBackend
{
    public void Begin(RenderTarget? target, Color clearColor) => backend.Begin(target, clearColor);
    public void Draw(in CameraView view, DrawList list) => backend.Draw(view, list);
    public void ClearDepth() => backend.ClearDepth();
    public void End() => backend.End();
    public void Upload(Mesh mesh) => backend.Upload(mesh);
    public void Upload(Texture texture) => backend.Upload(texture);
    public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba) =>
        backend.ReadPixels(source, x, y, width, height, rgba);
    public int MaxTextureSize => backend.MaxTextureSize;
}
