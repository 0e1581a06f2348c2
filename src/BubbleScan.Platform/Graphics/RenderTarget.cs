namespace BubbleScan.Platform.Graphics;

/// <summary>
/// An off-screen colour image with a depth buffer that a camera renders into. The backend makes its
/// GPU side on first use and frees it on <see cref="Release"/>.
/// </summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height, int depthBits = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public string Name = "";
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Raised once when the target is released, so a backend can free what it made for it.</summary>
    public event Action<RenderTarget>? Released;

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
        Released = null;
    }

    /// <summary>The target that pixel reads use, or null for the screen.</summary>
    public static RenderTarget? GetActive(Core.World world) => SceneGraphics.Of(world).ActiveTarget;

    public static void SetActive(Core.World world, RenderTarget? target) => SceneGraphics.Of(world).ActiveTarget = target;
}
