using System.Numerics;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Core;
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

    Dictionary<string, Task>? paintings;
    // Below the frames' priority: the software rasteriser's threads must not wait for the painting.
    BackgroundThreads? painters;
    readonly HashSet<Mesh> meshesUp = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> texturesUp = new();
    string? uploading;
    bool uploaded;
    int partsRehearsed;

    /// <summary>
    /// Paints the room's textures on workers and hands each to the backend as it is done, and the
    /// room's meshes one a call, then draws the room where it does not show, a part a call, so the
    /// first camera frame finds everything on the GPU and its drawing made; the window calls it once
    /// a frame from its first, between frames. Drawing before then still paints and uploads whatever
    /// is missing at once.
    /// </summary>
    public bool Prepare(IGraphicsBackend backend)
    {
        if (uploaded) return RehearseAPart(backend);
        var room = platform.Room;
        paintings ??= new Dictionary<string, Task>();
        bool ready = true, meshSent = false;
        foreach (var part in room.Parts)
        {
            var key = part.TextureKey;
            if (!paintings.TryGetValue(key, out var painting))
                paintings[key] = painting = (painters ??= new BackgroundThreads(Environment.ProcessorCount / 2)).Run(() => room.Textures.Get(key));
            // A painting that failed fails again where the room is drawn, as it would without this.
            if (!painting.IsCompleted) ready = false;
            else if (painting.IsCompletedSuccessfully && !texturesUp.Contains(key))
            {
                // One texture on its way at a time: software GL makes its mipmaps with the same
                // rasteriser threads that draw the frames.
                if (uploading != null && uploading != key) ready = false;
                else if (backend.UploadBeforeUse(TextureFor(key)))
                {
                    texturesUp.Add(key);
                    uploading = null;
                }
                else
                {
                    uploading = key;
                    ready = false;
                }
            }
            if (meshesUp.Contains(part.Mesh)) continue;
            if (meshSent)
            {
                ready = false;
                continue;
            }
            backend.Upload(part.Mesh);
            meshesUp.Add(part.Mesh);
            meshSent = true;
        }
        if (paintings.Values.All(p => p.IsCompleted))
        {
            painters?.Dispose();
            painters = null;
        }
        // The drawing starts in the next call: this one may have carried an upload.
        uploaded = ready;
        return false;
    }

    // A part at a time, from the phone's starting spot as the camera frames will see it first: a
    // software GL makes a state's shader code at its first draw, several milliseconds each.
    bool RehearseAPart(IGraphicsBackend backend)
    {
        var parts = platform.Room.Parts;
        if (partsRehearsed >= parts.Count) return true;
        var part = parts[partsRehearsed];
        var lights = platform.Room.Lights;
        var pose = platform.Device.StartPose;
        // Any size: only the aspect shapes what is drawn.
        int height = 960, width = Math.Max(1, (int)(height * platform.Aspect));
        var view = CameraView.FromPose(pose.Position, pose.Rotation, platform.VerticalFieldOfView, ArRig.CameraNearClip, 30f, width, height);
        list.Clear();
        list.Lighting = Light(lights.Dimmer);
        list.Add(part.Mesh, MaterialFor(part, lights), part.Transform);
        if (backend.RehearseBackground(view, list)) partsRehearsed++;
        list.Clear();
        return partsRehearsed >= parts.Count;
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
