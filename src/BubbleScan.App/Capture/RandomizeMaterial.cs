using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Capture;

/// <summary>Gives the renderer of its object one material drawn at random from the list, once, when created.</summary>
public sealed class RandomizeMaterial : Component
{
    public List<Material> materialsList = new();

    readonly Random random = new();

    protected override void OnCreate()
    {
        if (Get<Renderer>() is not { } renderer) return;
        renderer.Material = materialsList[random.Next(materialsList.Count)];
    }
}
