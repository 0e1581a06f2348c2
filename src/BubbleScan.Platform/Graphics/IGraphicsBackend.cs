namespace BubbleScan.Platform.Graphics;

/// <summary>
/// The GPU side: draws lists of meshes for a view into the screen or a render target and reads
/// pixels back. Meshes and textures are uploaded when first drawn and again whenever their version
/// changes. A world holds its backend as <c>world.Single&lt;IGraphicsBackend&gt;()</c>.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>Starts drawing into a target (the screen when null), clearing colour and depth.</summary>
    void Begin(RenderTarget? target, Color clearColor);

    /// <summary>Draws the list as the view sees it: opaque items first, then transparent ones back to front.</summary>
    void Draw(in CameraView view, DrawList list);

    /// <summary>
    /// Draws a camera background: a list that stands behind everything else (depth is cleared after
    /// it), whose pixels follow from the list, the view and the clear colour alone. A backend may
    /// copy its last drawing of the same list and view instead of drawing it again.
    /// </summary>
    void DrawBackground(in CameraView view, DrawList list) => Draw(view, list);

    /// <summary>Clears the depth buffer of the current target, so what follows draws over what came before.</summary>
    void ClearDepth();

    /// <summary>Ends drawing into the target started by <see cref="Begin"/>.</summary>
    void End();

    /// <summary>Uploads a mesh now if its version changed; drawing does this by itself.</summary>
    void Upload(Mesh mesh);

    /// <summary>Uploads a texture now if its version changed; drawing does this by itself.</summary>
    void Upload(Texture texture);

    /// <summary>
    /// Uploads a piece of a mesh whose version changed and says whether all of it is on the GPU:
    /// called once a frame until it says so, a big mesh reaches the GPU without one frame carrying
    /// the whole upload. Drawing it before then uploads the rest at once.
    /// </summary>
    bool UploadInSteps(Mesh mesh)
    {
        Upload(mesh);
        return true;
    }

    /// <summary>As <see cref="UploadInSteps(Mesh)"/>, for a texture with its mipmaps.</summary>
    bool UploadInSteps(Texture texture)
    {
        Upload(texture);
        return true;
    }

    /// <summary>
    /// Brings a texture to the GPU exactly as <see cref="Upload(Texture)"/> makes it, away from the
    /// frame where the backend can, and says whether it is there: called once a frame until it says
    /// so, pictures needed later (a camera image not yet shown) cost the frames nothing.
    /// </summary>
    bool UploadBeforeUse(Texture texture)
    {
        Upload(texture);
        return true;
    }

    /// <summary>
    /// Draws the uploaded mesh with the material where nothing shows, a part a call, and says when it
    /// is done: called once a frame until it says so, the first draw a user sees costs no more than
    /// later ones (a software GL makes what a big mesh's drawing needs when it first draws it).
    /// </summary>
    bool Rehearse(Mesh mesh, Material material) => true;

    /// <summary>
    /// Draws a camera background as <see cref="DrawBackground"/> would, where none of it shows, a
    /// route it may take a call, and says whether every route is done (until then it is called
    /// again with the same list): called between frames ahead of the first camera frame, that frame
    /// does not wait for what a software GL makes at a state's first draw (its shader code for
    /// each kind of target).
    /// </summary>
    bool RehearseBackground(in CameraView view, DrawList list) => true;

    /// <summary>
    /// Reads a rectangle of a target (the screen when null) as RGBA, 8 bits per channel, bottom row
    /// first, into <paramref name="rgba"/> (width * height * 4 bytes).
    /// </summary>
    void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>
    /// Starts reading a rectangle of a target (the screen when null) back without waiting for the
    /// drawing before it to finish; the caller takes the pixels later and disposes the read-back.
    /// A backend without a queue reads them at once.
    /// </summary>
    IPixelReadback StartReadPixels(RenderTarget? source, int x, int y, int width, int height) =>
        new ImmediatePixelReadback(this, source, x, y, width, height);

    /// <summary>The longest texture side the backend can upload; textures are made no bigger. No limit unless the backend has one.</summary>
    int MaxTextureSize => int.MaxValue;
}

/// <summary>
/// What a camera shows behind the app's objects (the AR camera image). Looked up as
/// <c>world.Single&lt;ICameraBackground&gt;()</c> and drawn first in every camera render, to the
/// screen or to a target; the objects then draw over it.
/// </summary>
public interface ICameraBackground
{
    void Draw(IGraphicsBackend backend, CameraView view, RenderTarget? target);
}
