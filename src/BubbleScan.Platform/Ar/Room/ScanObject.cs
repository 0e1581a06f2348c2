using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// The object on the table that the user scans: a mesh standing on its base at the origin, and its
/// texture. The built-in one is a painted vase; any mesh with its image can take its place.
/// </summary>
public sealed class ScanObject
{
    ScanObject(Mesh mesh, string textureKey, Func<RoomTextures, Image>? texture, float featureDensity)
    {
        Mesh = mesh;
        TextureKey = textureKey;
        Texture = texture;
        FeatureDensity = featureDensity;
    }

    public Mesh Mesh { get; }
    public string TextureKey { get; }
    /// <summary>Where the texture comes from when it is not one of the room's own painted ones.</summary>
    internal Func<RoomTextures, Image>? Texture { get; }
    /// <summary>Details per square metre that tracking can see on it.</summary>
    public float FeatureDensity { get; }
    public float Height => Mesh.Bounds().Max.Y - Mesh.Bounds().Min.Y;

    public const float BuiltInHeight = 0.32f;

    /// <summary>A glazed and painted vase, 32 cm tall: bands, flowers, a sun on one side, crackle.</summary>
    public static ScanObject BuiltIn()
    {
        // (radius, height) up the outside, over the lip and down into the neck.
        var outline = new List<Vector2>
        {
            new(0, 0), new(0.052f, 0), new(0.058f, 0.004f), new(0.058f, 0.012f), new(0.05f, 0.02f), new(0.052f, 0.03f),
        };
        for (int i = 1; i <= 40; i++)
        {
            float t = i / 40f;
            float y = 0.03f + t * 0.25f;
            // A full belly low down, a slender neck, and fine grooves that catch the light.
            float radius = t <= 0.4f ? 0.052f + 0.053f * MathF.Sin(t / 0.4f * MathF.PI / 2)
                : t <= 0.85f ? 0.036f + 0.069f * (0.5f + 0.5f * MathF.Cos((t - 0.4f) / 0.45f * MathF.PI))
                : 0.036f + 0.004f * (t - 0.85f) / 0.15f;
            radius += 0.0012f * MathF.Sin(t * 70);
            outline.Add(new Vector2(radius, y));
        }
        outline.AddRange([new(0.045f, 0.3f), new(0.05f, 0.312f), new(0.052f, 0.32f), new(0.046f, 0.32f), new(0.036f, 0.3f), new(0.03f, 0.25f), new(0, 0.24f)]);
        var builder = new MeshBuilder();
        builder.AddLathe(Vector3.Zero, outline, 96);
        return new ScanObject(builder.Build("Vase"), "vase", null, 2500f);
    }

    /// <summary>
    /// Any mesh and image, for instance an OBJ and its PNG: centred, stood on the table and scaled to
    /// the given height.
    /// </summary>
    public static ScanObject FromModel(Mesh mesh, Image texture, float height = BuiltInHeight)
    {
        var (min, max) = mesh.Bounds();
        float size = max.Y - min.Y;
        float scale = size > 1e-6f ? height / size : 1f;
        var centre = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        var transform = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(scale);
        var builder = new MeshBuilder();
        builder.Append(mesh, transform);
        string key = "scan-object-" + Guid.NewGuid().ToString("N");
        return new ScanObject(builder.Build(mesh.Name), key, _ => texture, 2500f);
    }
}
