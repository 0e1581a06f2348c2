using BubbleScan.Platform.Core;

namespace BubbleScan.App.Library;

/// <summary>Offers the viewer's control that unloads the model: nothing more can be placed, and copies already placed stay.</summary>
public sealed class DestroyLeftOverMesh : Component
{
    /// <summary>The object that carries the scene's <see cref="ShowProject"/>.</summary>
    public Entity? ProjectShowcase;

    public void KillTheAsset() => ProjectShowcase?.Get<ShowProject>()?.Discard();
}
