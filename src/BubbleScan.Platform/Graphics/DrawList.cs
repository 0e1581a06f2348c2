using System.Numerics;

namespace BubbleScan.Platform.Graphics;

/// <summary>One mesh drawn with a material at a world placement.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World);

/// <summary>
/// What a backend draws for one view: items and their lighting. Anything can fill one, not only the
/// world's renderers (the AR room draws its own). Reuse a list across frames to avoid garbage.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawItem> items = new();

    public Lighting Lighting = Lighting.Default;

    public IReadOnlyList<DrawItem> Items => items;
    public int Count => items.Count;

    public void Add(Mesh mesh, Material material, Matrix4x4 world) => items.Add(new DrawItem(mesh, material, world));

    public void Clear() => items.Clear();
}
