using System.Numerics;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>
/// The phone camera's image: the room drawn from the phone's true pose behind the app's objects,
/// and never anything of the app's world. Registered as the world's <see cref="ICameraBackground"/>.
/// </summary>
public sealed class RoomBackground : ICameraBackground
{
    readonly ArPlatform platform;
    readonly DrawList list = new();
    readonly Dictionary<string, Texture> textures = new();
    readonly Dictionary<RoomPart, Material> materials = new(ReferenceEqualityComparer.Instance);

    public RoomBackground(ArPlatform platform) => this.platform = platform;

    /// <summary>How many enabled AR camera backgrounds there are; with none the image is not drawn.</summary>
    internal int Users;

    public void Draw(IGraphicsBackend backend, CameraView view, Graphics.RenderTarget? target)
    {
        if (Users <= 0) return;
        DrawFrom(backend, platform.Device.Pose, view);
    }

    /// <summary>The room as seen from a pose, with the lens and output size of the given view.</summary>
    public void DrawFrom(IGraphicsBackend backend, DevicePose pose, CameraView lens)
    {
        var view = CameraView.FromPose(pose.Position, pose.Rotation, lens.FieldOfView, lens.Near, lens.Far, lens.Width, lens.Height);
        Fill(list);
        backend.DrawBackground(view, list);
    }

    void Fill(DrawList into)
    {
        into.Clear();
        var lights = platform.Room.Lights;
        into.Lighting = Light(lights.Dimmer);
        // The object being scanned first (the phone looks at it from close by), then the furniture,
        // then the floor, walls and ceiling behind it all: on software rasterisers the depth test
        // then skips most hidden pixels before they are shaded.
        foreach (var part in platform.Room.Parts)
            if (IsScanObject(part)) into.Add(part.Mesh, MaterialFor(part, lights), part.Transform);
        foreach (var part in platform.Room.Parts)
            if (!IsShell(part) && !IsScanObject(part)) into.Add(part.Mesh, MaterialFor(part, lights), part.Transform);
        foreach (var part in platform.Room.Parts)
            if (IsShell(part)) into.Add(part.Mesh, MaterialFor(part, lights), part.Transform);
    }

    static bool IsScanObject(RoomPart part) => part.Name == SimulatedRoom.ScanObjectPartName;

    static bool IsShell(RoomPart part) => part.TextureKey is "floor" or "plaster" or "ceiling";

    // The ceiling lamp lights from above, a little from the window side; dimming dims both terms.
    static Lighting Light(float dimmer)
    {
        float level = 0.05f + 0.95f * dimmer;
        return new Lighting(Vector3.Normalize(new Vector3(0.3f, -1f, 0.25f)), new Color(1f, 0.96f, 0.9f), 0.55f * level,
            new Color(0.62f * level, 0.6f * level, 0.58f * level));
    }

    Material MaterialFor(RoomPart part, RoomLights lights)
    {
        if (!materials.TryGetValue(part, out var material))
        {
            material = new Material(part.Light == LightResponse.Lit ? Shader.Standard : Shader.Unlit)
            {
                Name = part.Name,
                MainTexture = TextureFor(part.TextureKey),
            };
            materials[part] = material;
        }
        float brightness = part.Light == LightResponse.Lit ? 1f : lights.Brightness(part.Light);
        material.Color = new Color(part.Tint.R * brightness, part.Tint.G * brightness, part.Tint.B * brightness);
        return material;
    }

    Texture TextureFor(string key)
    {
        if (!textures.TryGetValue(key, out var texture))
            textures[key] = texture = new Texture(platform.Room.Textures.Get(key)) { Name = key };
        return texture;
    }
}
