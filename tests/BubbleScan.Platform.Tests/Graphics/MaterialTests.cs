/*
 * Checks how materials pick a shader by name and how renderers share them. An unknown name yields
 * the standard shader plus a log line, read back from the TestWorld's log. Cloned renderers keep a
 * reference to the same material, so a change through one shows in the other until a copy is made.
 */
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Graphics;

public class MaterialTests
{
    [Fact]
    public void UnknownShader_FallsBackToStandard_AndLogsOncePerName()
    {
        using var t = new TestWorld();
        var a = new Material(t.World, "Legacy Shaders/Diffuse");
        var b = new Material(t.World, "Legacy Shaders/Diffuse");
        var c = new Material(t.World, "Toon");
        var standard = new Material(t.World, "Standard");

        Assert.All(new[] { a, b, c, standard }, m => Assert.Same(Shader.Standard, m.Shader));
        // Four materials give two lines: the repeated legacy name logs once, "Toon" logs once, and
        // "Standard" is known and logs nothing.
        Assert.Equal(2, t.Log.Lines.Count(l => l.Contains("is not available")));
        Assert.Single(t.Log.Lines, l => l.Contains("\"Toon\""));
    }

    [Fact]
    public void Renderers_ShareTheMaterialTheyAreGiven()
    {
        using var t = new TestWorld();
        var material = new Material(Shader.Standard);
        var template = t.World.CreateTemplate("bubble");
        template.Add<Renderer>(r => { r.Mesh = BuiltinMeshes.Of(t.World).LowPolySphere; r.Material = material; });
        var copy = t.World.Clone(template, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);

        copy.Get<Renderer>()!.Material!.Color = Color.Red;
        // The colour was written through the clone and is read through the template, which proves
        // that both hold one instance.
        Assert.Equal(Color.Red, template.Get<Renderer>()!.Material!.Color);
        Assert.False(material.IsTransparent);
        material.Color = Color.Red.WithAlpha(0.5f);
        Assert.True(material.IsTransparent);
        // A copy is the way to change one renderer alone.
        var own = new Material(material) { Color = Color.Blue };
        Assert.Equal(Color.Red.WithAlpha(0.5f), material.Color);
        Assert.Equal(Color.Blue, own.Color);
    }
}
