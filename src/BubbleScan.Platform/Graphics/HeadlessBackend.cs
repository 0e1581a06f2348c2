using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// A backend that draws nothing. Each target remembers a fingerprint of what was last rendered into
/// it (the views and the placements, meshes and colours of the items), and pixel reads return an
/// image derived from that fingerprint: the same scene gives the same pixels, a moved camera or a
/// hidden object different ones. Cheap enough for photos at screen size in tests.
/// </summary>
public sealed class HeadlessBackend : IGraphicsBackend
{
    /// <summary>The CPU rasteriser takes any size; tests set a GPU's limit here.</summary>
    public int MaxTextureSize { get; init; } = int.MaxValue;

    readonly Dictionary<RenderTarget, ulong> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTarget, List<DrawItem>> lastDrawn = new(ReferenceEqualityComparer.Instance);
    readonly List<DrawItem> screenDrawn = new();
    ulong screen;
    RenderTarget? current;
    bool drawing;
    ulong fingerprint;
    List<DrawItem>? drawnNow;

    /// <summary>How many lists have been drawn, for tests that check a render happened.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The items drawn into a target (the screen when null) since it was last begun.</summary>
    public IReadOnlyList<DrawItem> LastDrawn(RenderTarget? target) =>
        target == null ? screenDrawn : lastDrawn.TryGetValue(target, out var items) ? items : [];

    public void Begin(RenderTarget? target, Color clearColor)
    {
        if (drawing) throw new InvalidOperationException("Begin while another target is being drawn");
        if (target is { IsReleased: true }) throw new ObjectDisposedException(nameof(RenderTarget));
        drawing = true;
        current = target;
        var (r, g, b, a) = clearColor.ToBytes();
        fingerprint = Mix(0x9E3779B97F4A7C15ul, (ulong)(r | g << 8 | b << 16 | a << 24));
        if (target == null) drawnNow = screenDrawn;
        else if (!lastDrawn.TryGetValue(target, out drawnNow)) lastDrawn[target] = drawnNow = new List<DrawItem>();
        drawnNow.Clear();
    }

    public void Draw(in CameraView view, DrawList list)
    {
        RequireDrawing();
        DrawCount++;
        fingerprint = Mix(fingerprint, view.View);
        foreach (var item in list.Items)
        {
            fingerprint = Mix(fingerprint, item.World);
            fingerprint = Mix(fingerprint, (ulong)item.Mesh.VertexCount << 32 | (uint)item.Mesh.TriangleCount);
            var (r, g, b, a) = item.Material.Color.ToBytes();
            fingerprint = Mix(fingerprint, (ulong)(r | g << 8 | b << 16 | a << 24));
            drawnNow!.Add(item);
        }
    }

    public void ClearDepth() => RequireDrawing();

    public void End()
    {
        RequireDrawing();
        if (current == null) screen = fingerprint;
        else targets[current] = fingerprint;
        drawing = false;
        current = null;
        drawnNow = null;
    }

    public void Upload(Mesh mesh) { }
    public void Upload(Texture texture) { }

    public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        ulong seed = source == null ? screen : targets.GetValueOrDefault(source);
        // A smooth gradient whose phase and tint come from the fingerprint: photos look like images
        // (they compress, they differ where the scene differs) without any rasterising.
        byte tintR = (byte)seed, tintG = (byte)(seed >> 8), tintB = (byte)(seed >> 16);
        int phase = (int)(seed >> 24 & 0xFF);
        // One 32-bit store per pixel (bytes in memory order R, G, B, A): photo-sized reads stay cheap.
        var words = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        bool little = BitConverter.IsLittleEndian;
        int i = 0;
        for (int row = 0; row < height; row++)
        {
            int py = y + row;
            uint green = (byte)(tintG + py);
            int col = 0;
            if (little && Vector128.IsHardwareAccelerated && x >= 0 && py >= 0)
            {
                var alphaGreen = Vector128.Create(0xFF000000u | green << 8);
                var lanes = Vector128.Create(0u, 1, 2, 3);
                ref uint first = ref MemoryMarshal.GetReference(words);
                for (; col + 4 <= width; col += 4, i += 4)
                {
                    var px = Vector128.Create((uint)(x + col)) + lanes;
                    var r = (px + Vector128.Create((uint)(tintR + phase))) & Vector128.Create(0xFFu);
                    var b = ((Vector128.ShiftRightLogical(px + Vector128.Create((uint)py), 1) + Vector128.Create((uint)tintB)) & Vector128.Create(0xFFu)) << 16;
                    (r | b | alphaGreen).StoreUnsafe(ref first, (nuint)i);
                }
            }
            for (; col < width; col++, i++)
            {
                int px = x + col;
                uint r = (byte)(tintR + px + phase), b = (byte)(tintB + ((px + py) >> 1));
                uint word = r | green << 8 | b << 16 | 0xFF000000u;
                words[i] = little ? word : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(word);
            }
        }
    }

    void RequireDrawing()
    {
        if (!drawing) throw new InvalidOperationException("no target is being drawn; call Begin first");
    }

    static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15ul + (h << 6) + (h >> 2);
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDul;
        h ^= h >> 33;
        return h;
    }

    static ulong Mix(ulong h, Matrix4x4 m)
    {
        // Rounded, so the same pose reached by different arithmetic gives the same picture.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                h = Mix(h, (ulong)(long)MathF.Round(m[r, c] * 1e4f));
        return h;
    }
}
