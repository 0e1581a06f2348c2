namespace BubbleScan.Platform.Graphics;

/// <summary>
/// How a surface looks: a shader, a colour and a main texture. Renderers share the material they are
/// given, so changing it changes every renderer that holds it; copy it first for a change of one's own.
/// A colour whose alpha is below 1 draws the surface transparent, blended back to front.
/// </summary>
public sealed class Material
{
    public string Name = "";
    public Shader Shader;
    public Color Color = Color.White;
    public Texture? MainTexture;

    public Material(Shader shader) => Shader = shader;

    /// <summary>A material of the shader with that name ("Standard" when the name is unknown).</summary>
    public Material(Core.World world, string shaderName) : this(Shader.Find(world, shaderName)) { }

    /// <summary>A copy of another material's settings.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
    }

    public bool IsTransparent => Color.A < 1f;

    public override string ToString() => Name.Length > 0 ? Name : $"Material({Shader.Name})";
}
