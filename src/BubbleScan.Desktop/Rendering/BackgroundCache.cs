using BubbleScan.Platform.Graphics;
using Raylib_cs;
using Color = BubbleScan.Platform.Graphics.Color;
using Mesh = BubbleScan.Platform.Graphics.Mesh;
using Texture = BubbleScan.Platform.Graphics.Texture;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// The last camera background drawn, kept as an image with what it was drawn from. A phone held
/// still (the autopilot dwells in each bubble; a photo and the screen share a frame's pose) sees the
/// same room again: the picture is then copied instead of drawn, which on software GL is a single
/// cheap pass in place of the whole room's.
/// </summary>
sealed class BackgroundCache : IDisposable
{
    const string CopyFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
        }
        """;

    readonly record struct Part(Mesh Mesh, int MeshVersion, System.Numerics.Matrix4x4 World, Color Color, bool Lit, Texture? Texture, long TextureVersion);

    readonly List<Part> parts = new(), drawing = new();
    RenderTexture2D image;
    Raylib_cs.Shader copy;
    CameraView view;
    Lighting lighting;
    Color clear;
    int keyWidth, keyHeight;
    bool imageHolds;

    /// <summary>Backgrounds copied rather than drawn, for tests to see the copy taken.</summary>
    internal int Copies { get; private set; }

    /// <summary>
    /// Puts the background into the target being drawn, <paramref name="width"/> by <paramref name="height"/>.
    /// The first time a list, view, lighting and clear colour come round again (the phone stopped) it
    /// is drawn into the kept image and copied, and from then on copied alone; while they change (the
    /// phone moves) it is drawn straight into the target by <paramref name="draw"/>, as it would be
    /// without the cache. <paramref name="bindTarget"/> binds the target again afterwards.
    /// </summary>
    public void Draw(int width, int height, Action bindTarget, Color clearColor, in CameraView view, DrawList list, Action<CameraView, DrawList> draw)
    {
        drawing.Clear();
        foreach (var item in list.Items)
        {
            var m = item.Material;
            drawing.Add(new Part(item.Mesh, item.Mesh.Version, item.World, m.Color, m.Shader.IsLit, m.MainTexture, m.MainTexture?.Version ?? 0));
        }
        bool same = width == keyWidth && height == keyHeight && view == this.view && list.Lighting == lighting && clearColor == clear &&
            drawing.SequenceEqual(parts);
        if (!same)
        {
            draw(view, list);
            parts.Clear();
            parts.AddRange(drawing);
            (this.view, lighting, clear, keyWidth, keyHeight, imageHolds) = (view, list.Lighting, clearColor, width, height, false);
            return;
        }
        if (!imageHolds)
        {
            EnsureImage(width, height);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(image);
            var (r, g, b, a) = clearColor.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
            draw(view, list);
            Raylib.EndTextureMode();
            bindTarget();
            imageHolds = true;
        }
        Copies++;
        CopyInto(width, height);
    }

    /// <summary>
    /// One step of drawing the list on each of its routes where nothing shows, through a one-pixel
    /// scissor that the next frame's clear covers: step 0 into the target, 1 into the kept image,
    /// 2 the copy (only until a copy has been made once). The first frames that take those routes
    /// then find their shader code made. Says whether that was the last step; the kept image is
    /// drawn afresh when next used.
    /// </summary>
    public bool Rehearse(int step, int width, int height, Action bindTarget, in CameraView view, DrawList list, Action<CameraView, DrawList> draw)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            switch (step)
            {
                case 0:
                    // As a moving phone's frames draw it, so that code is run once too.
                    Draw(width, height, bindTarget, Color.Black, view, list, draw);
                    Rlgl.DrawRenderBatchActive();
                    return false;
                case 1:
                    EnsureImage(width, height);
                    Raylib.BeginTextureMode(image);
                    draw(view, list);
                    Raylib.EndTextureMode();
                    bindTarget();
                    imageHolds = false;
                    return copy.Id != 0;
                default:
                    CopyInto(width, height);
                    return true;
            }
        }
        finally { Rlgl.DisableScissorTest(); }
    }

    void EnsureImage(int width, int height)
    {
        if (image.Id != 0 && image.Texture.Width == width && image.Texture.Height == height) return;
        if (image.Id != 0) Raylib.UnloadRenderTexture(image);
        image = Raylib.LoadRenderTexture(width, height);
    }

    // Software GL orders the copy after the drawing of the image by itself: nothing waits here.
    void CopyInto(int width, int height)
    {
        if (copy.Id == 0) copy = Raylib.LoadShaderFromMemory(null, CopyFragment);
        Raylib.BeginShaderMode(copy);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(image.Texture, new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (image.Id != 0) Raylib.UnloadRenderTexture(image);
        if (copy.Id != 0) Raylib.UnloadShader(copy);
        image = default;
        copy = default;
        imageHolds = false;
    }
}
