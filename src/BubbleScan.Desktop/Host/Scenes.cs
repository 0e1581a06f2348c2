using System.Numerics;
using BubbleScan.Desktop.Demo;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Host;

/// <summary>Which scenes the program registers: a demo, or the app.</summary>
public static class Scenes
{
    public static void Register(World world, Settings settings, DesktopOptions options)
    {
        if (options.Demo != null)
        {
            world.RegisterScene(0, w => SphereField.Build(w, options.DemoSpheres));
            return;
        }
        // The app's scenes are registered here: AppScenes.Register(world, services) once the shell exists.
        world.RegisterScene(0, Placeholder);
    }

    // Stands in for the app's main scene until it exists: a lit object on a floor.
    static void Placeholder(World world)
    {
        var meshes = BuiltinMeshes.Of(world);
        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add<Camera>(c => c.BackgroundColor = Color.FromBytes(0x11, 0x14, 0x1B));
        camera.Add<Orbit>(o => { o.Centre = new Vector3(0, 0.2f, 0); o.Radius = 1.6f; o.Height = 0.7f; });
        var floor = world.CreateEntity("Floor");
        floor.Transform.LocalScale = new Vector3(0.2f, 1, 0.2f);
        floor.Add<Renderer>(r => { r.Mesh = meshes.Plane; r.Material = new Material(Shader.Standard) { Color = Color.FromBytes(0x2A, 0x30, 0x3C) }; });
        var cube = world.CreateEntity("Object");
        cube.Transform.Position = new Vector3(0, 0.2f, 0);
        cube.Transform.LocalScale = new Vector3(0.4f);
        cube.Add<Renderer>(r => { r.Mesh = meshes.Cube; r.Material = new Material(Shader.Standard) { Color = Color.FromBytes(0x4F, 0xD1, 0xC5) }; });
    }
}
