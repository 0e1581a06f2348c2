/*
 * Builds a static scene in one call: a camera carried by Orbit, three large props made through
 * Add, then the requested number of small spheres under one root entity. Spheres are dealt to the
 * layers in turn; DomePoint turns a sphere's place within its layer into a direction, and Build
 * scales that by the layer's radius. Nothing here runs per frame, so the motion comes from Orbit
 * alone.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Tools.Demos;

/// <summary>
/// The 3D part of the demo: a dome of thousands of small lit spheres in five coloured layers round
/// a transparent guide sphere and an object on a floor, seen by an orbiting camera.
/// </summary>
public static class SphereField
{
    static readonly Color[] layerColours =
    [
        Color.FromBytes(0x4F, 0xD1, 0xC5), Color.FromBytes(0x63, 0xB3, 0xED), Color.FromBytes(0x9F, 0x7A, 0xEA),
        Color.FromBytes(0xF6, 0x87, 0xB3), Color.FromBytes(0xF6, 0xAD, 0x55),
    ];

    public static readonly Vector3 Centre = new(0, 0.45f, 0);

    public static void Build(World world, int sphereCount)
    {
        var meshes = BuiltinMeshes.Of(world);
        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add<Camera>(c => { c.FieldOfView = 55; c.BackgroundColor = Color.FromBytes(0x11, 0x14, 0x1B); });
        camera.Add<Orbit>(o => { o.Centre = Centre; o.Radius = 3.1f; o.Height = 0.9f; });

        Add(world, "Floor", meshes.Plane, new Material(Shader.Standard) { Color = Color.FromBytes(0x22, 0x27, 0x31) },
            new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(3, 1, 3));
        Add(world, "Object", meshes.Cube, new Material(Shader.Standard) { Color = Color.FromBytes(0xED, 0xE4, 0xD3) },
            new Vector3(0, 0.16f, 0), Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0), new Vector3(0.32f));
        Add(world, "Guide Sphere", meshes.Sphere, new Material(Shader.Standard) { Color = new Color(0.85f, 0.92f, 1f, 0.16f) },
            Centre, Quaternion.Identity, new Vector3(0.9f));

        int layers = layerColours.Length;
        // One material per colour, shared by the whole layer instead of made per sphere. Adding a
        // colour adds a layer.
        var materials = layerColours.Select((c, i) => new Material(Shader.Standard) { Name = $"Layer {i}", Color = c }).ToArray();
        var root = world.CreateEntity("Spheres");
        for (int i = 0; i < sphereCount; i++)
        {
            int layer = i % layers;
            // Rounded up so that index stays below perLayer when the count doesn't divide evenly:
            // 12 spheres give perLayer 3, with three spheres in layers 0 and 1 and two in the
            // rest.
            int index = i / layers, perLayer = (sphereCount + layers - 1) / layers;
            float radius = 0.62f + layer * 0.13f;
            var e = world.CreateEntity("Sphere Object" + i, root.Transform);
            e.Transform.LocalPosition = Centre + DomePoint(index, perLayer, layer) * radius;
            e.Transform.LocalScale = new Vector3(0.026f);
            var material = materials[layer];
            e.Add<Renderer>(r => { r.Mesh = meshes.LowPolySphere; r.Material = material; });
        }
    }

    static void Add(World world, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        e.Transform.LocalScale = scale;
        e.Add<Renderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    // Evenly spread points on the upper part of a unit sphere (a golden-angle spiral), each layer turned a little.
    static Vector3 DomePoint(int index, int count, int layer)
    {
        // The half step keeps t strictly between 0 and 1, so y runs from just under 1 down to just
        // above -0.25, a little below the equator. Even the outermost layer, radius 1.14, stays
        // above the floor: 0.45 - 0.25 * 1.14 is about 0.165.
        float t = (index + 0.5f) / count;
        float y = 1 - t * 1.25f;
        float ring = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        float a = index * 2.39996323f + layer * 0.7f;
        return new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
    }
}
