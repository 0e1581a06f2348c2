namespace BubbleScan.Platform.Graphics;

/// <summary>
/// A shading model, found by name. "Standard" is lit (one directional light plus ambient) and
/// "Unlit" shows colour and texture as they are; the backends implement both.
/// </summary>
public sealed class Shader
{
    public static readonly Shader Standard = new("Standard", lit: true);
    public static readonly Shader Unlit = new("Unlit", lit: false);

    Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
    }

    public string Name { get; }
    public bool IsLit { get; }

    /// <summary>The shader of that name; an unknown name falls back to "Standard" and is logged once per world.</summary>
    public static Shader Find(Core.World world, string name)
    {
        if (name == Standard.Name) return Standard;
        if (name == Unlit.Name) return Unlit;
        var graphics = SceneGraphics.Of(world);
        if (graphics.UnknownShadersLogged.Add(name))
            world.Log.Info($"Shader \"{name}\" is not available; using \"{Standard.Name}\"");
        return Standard;
    }

    public override string ToString() => Name;
}
