using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Graphics;

/// <summary>
/// Draws a mesh with a material at its entity's placement while the entity is active and the
/// renderer enabled. The material is shared: changing it changes every renderer that holds it.
/// </summary>
public sealed class Renderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    internal int ListIndex = -1;

    protected override void OnActivate() => SceneGraphics.Of(World).Add(this);
    protected override void OnDeactivate() => SceneGraphics.Of(World).Remove(this);
}
