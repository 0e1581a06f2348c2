using System.Numerics;

namespace BubbleScan.Platform.Graphics.Raster;

/// <summary>
/// How one drawn item's fragments are coloured, taken when the item is drawn: materials are shared
/// and change from frame to frame, while the pixels are worked out only when someone reads them.
/// </summary>
sealed class SurfaceLook
{
    public Vector4 Color;
    public bool Lit;
    public MipmappedTexture? Texture;
    public Vector3 Eye;
    /// <summary>The direction the light travels, unit length.</summary>
    public Vector3 LightDirection;
    /// <summary>Light colour times intensity.</summary>
    public Vector3 LightColor;
    public Vector3 Ambient;

    /// <summary>Takes a material's look and the lighting; traced spheres shade in view space, so their light turns with the view.</summary>
    public void Set(Color color, bool lit, MipmappedTexture? texture, in CameraView view, Lighting lighting, bool viewSpaceLight)
    {
        Color = color.ToVector4();
        Lit = lit;
        Texture = texture;
        Eye = view.Position;
        LightDirection = Vector3.Normalize(lighting.Direction);
        if (viewSpaceLight) LightDirection = Vector3.TransformNormal(LightDirection, view.View);
        LightColor = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B) * lighting.Intensity;
        Ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
    }

    /// <summary>
    /// The window's lit shader, term for term: ambient plus diffuse, a soft highlight and a faint rim,
    /// lit from whichever side faces the eye.
    /// </summary>
    public Vector4 Shade(Vector4 albedo, Vector3 normal, Vector3 toEye)
    {
        if (!Lit) return albedo;
        if (Vector3.Dot(normal, toEye) < 0) normal = -normal;
        var toLight = -LightDirection;
        float diffuse = MathF.Max(Vector3.Dot(normal, toLight), 0);
        var halfway = Vector3.Normalize(toLight + toEye);
        float highlight = Power40(Math.Clamp(Vector3.Dot(normal, halfway), 0, 1)) * 0.28f;
        float edge = Math.Clamp(1 - Vector3.Dot(normal, toEye), 0, 1);
        float rim = edge * edge * edge * 0.12f;
        var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z) * (Ambient + LightColor * diffuse) + LightColor * highlight + rim * Ambient;
        return new Vector4(rgb, albedo.W);
    }

    // x⁴⁰ by squaring: a general power costs several times as much, once per pixel.
    static float Power40(float x)
    {
        float x5 = x * x;
        x5 = x5 * x5 * x;
        float x10 = x5 * x5, x20 = x10 * x10;
        return x20 * x20;
    }
}
