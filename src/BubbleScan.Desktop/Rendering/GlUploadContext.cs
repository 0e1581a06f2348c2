using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// A second GL context, sharing textures and buffers with the window's, current on a thread of its
/// own. Software GL allocates (and clears) a big texture's or buffer's memory in the call that
/// defines it, tens of milliseconds for a 4096 × 4096 texture; made here, that time leaves the
/// frame. Jobs run one after the other and finish with a glFinish, so what a finished job made is
/// complete when the window's context first draws with it. Made only where the GL offers GLX
/// contexts (an X display); elsewhere <see cref="TryCreate"/> gives null and uploads stay on the main thread.
/// </summary>
sealed unsafe class GlUploadContext : IDisposable
{
    const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfile = 1;

    readonly BlockingCollection<Action> jobs = new();
    readonly Thread thread;
    readonly IntPtr display, context, pbuffer;

    GlUploadContext(IntPtr display, IntPtr context, IntPtr pbuffer)
    {
        (this.display, this.context, this.pbuffer) = (display, context, pbuffer);
        var ready = new TaskCompletionSource<bool>();
        thread = new Thread(() => Run(ready)) { IsBackground = true, Name = "GL uploads" };
        thread.Start();
        if (!ready.Task.Result) throw new InvalidOperationException("the upload context could not be made current");
    }

    /// <summary>A context sharing with the one current on this thread, or null where none can be made.</summary>
    public static GlUploadContext? TryCreate()
    {
        try
        {
            var glx = Glx.Load();
            if (glx == null) return null;
            var display = glx.GetCurrentDisplay();
            var shared = glx.GetCurrentContext();
            if (display == IntPtr.Zero || shared == IntPtr.Zero) return null;
            int screen = 0, configId = 0;
            glx.QueryContext(display, shared, GlxScreen, &screen);
            glx.QueryContext(display, shared, GlxFbConfigId, &configId);
            int* want = stackalloc int[] { GlxFbConfigId, configId, 0 };
            int count = 0;
            var configs = glx.ChooseFBConfig(display, screen, want, &count);
            if (configs == null || count < 1) return null;
            var config = configs[0];
            glx.Free(configs);
            // The window's own kind of context: a core profile of the same version shares with it.
            int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfile, 0 };
            var context = glx.CreateContextAttribs(display, config, shared, 1, attributes);
            if (context == IntPtr.Zero) return null;
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var pbuffer = glx.CreatePbuffer(display, config, size);
            if (pbuffer == IntPtr.Zero)
            {
                glx.DestroyContext(display, context);
                return null;
            }
            try { return new GlUploadContext(display, context, pbuffer); }
            catch (InvalidOperationException)
            {
                glx.DestroyPbuffer(display, pbuffer);
                glx.DestroyContext(display, context);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Runs <paramref name="job"/> on the upload thread; its result is complete on the GPU when the task ends.</summary>
    public Task<T> Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        jobs.Add(() =>
        {
            try
            {
                var result = job();
                GlNative.Finish();
                done.SetResult(result);
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>Deletes buffers this context made for an upload that was given up; nothing once the context has ended.</summary>
    public void DeleteBuffers(params uint[] buffers) => Later(() => Gl.DeleteBuffers(buffers));

    /// <summary>As <see cref="DeleteBuffers"/>, for a texture.</summary>
    public void DeleteTexture(uint texture) => Later(() => Gl.DeleteTexture(texture));

    void Later(Action job)
    {
        try { jobs.Add(job); }
        catch (InvalidOperationException) { } // the context has ended, and the window with it
    }

    void Run(TaskCompletionSource<bool> ready)
    {
        var glx = Glx.Load()!;
        if (glx.MakeContextCurrent(display, pbuffer, pbuffer, context) == 0)
        {
            ready.SetResult(false);
            return;
        }
        ready.SetResult(true);
        foreach (var job in jobs.GetConsumingEnumerable()) job();
        glx.MakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        glx.DestroyPbuffer(display, pbuffer);
        glx.DestroyContext(display, context);
    }

    /// <summary>Lets the jobs queued so far finish, then ends the thread and its context; called before the window closes.</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join();
        jobs.Dispose();
    }

    /// <summary>The GL calls the upload jobs make, through the system's GL library.</summary>
    internal static class Gl
    {
        const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401, ArrayBuffer = 0x8892, StaticDraw = 0x88E4;
        const uint UnpackAlignment = 0x0CF5;
        static readonly delegate* unmanaged<int, uint*, void> genTextures = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glGenTextures");
        static readonly delegate* unmanaged<uint, uint, void> bindTexture = (delegate* unmanaged<uint, uint, void>)GlNative.Load("glBindTexture");
        static readonly delegate* unmanaged<uint, int, uint, int, int, void> texStorage2D =
            (delegate* unmanaged<uint, int, uint, int, int, void>)GlNative.Load("glTexStorage2D");
        static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D =
            (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlNative.Load("glTexSubImage2D");
        static readonly delegate* unmanaged<uint, int, void> pixelStorei = (delegate* unmanaged<uint, int, void>)GlNative.Load("glPixelStorei");
        static readonly delegate* unmanaged<int, uint*, void> genBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glGenBuffers");
        static readonly delegate* unmanaged<uint, uint, void> bindBuffer = (delegate* unmanaged<uint, uint, void>)GlNative.Load("glBindBuffer");
        static readonly delegate* unmanaged<uint, nint, void*, uint, void> bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)GlNative.Load("glBufferData");
        static readonly delegate* unmanaged<int, uint*, void> deleteTextures = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glDeleteTextures");
        static readonly delegate* unmanaged<int, uint*, void> deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Load("glDeleteBuffers");

        public static bool Available => genTextures != null && bindTexture != null && texStorage2D != null && texSubImage2D != null && pixelStorei != null &&
            genBuffers != null && bindBuffer != null && bufferData != null && deleteTextures != null && deleteBuffers != null;

        public static void DeleteTexture(uint texture) => deleteTextures(1, &texture);

        public static void DeleteBuffers(uint[] buffers)
        {
            fixed (uint* b = buffers) deleteBuffers(buffers.Length, b);
        }

        /// <summary>An RGBA texture holding exactly these levels, its storage made in one piece.</summary>
        public static uint Texture(IReadOnlyList<TextureLevel> levels)
        {
            uint id;
            genTextures(1, &id);
            bindTexture(Texture2D, id);
            pixelStorei(UnpackAlignment, 4);
            texStorage2D(Texture2D, levels.Count, Rgba8, levels[0].Width, levels[0].Height);
            for (int i = 0; i < levels.Count; i++)
                fixed (uint* texels = levels[i].Texels)
                    texSubImage2D(Texture2D, i, 0, 0, levels[i].Width, levels[i].Height, Rgba, UnsignedByte, texels);
            bindTexture(Texture2D, 0);
            return id;
        }

        /// <summary>A vertex buffer filled with <paramref name="data"/>.</summary>
        public static uint Buffer<T>(T[] data) where T : unmanaged
        {
            uint id;
            genBuffers(1, &id);
            bindBuffer(ArrayBuffer, id);
            fixed (T* d = data) bufferData(ArrayBuffer, (nint)data.Length * sizeof(T), d, StaticDraw);
            bindBuffer(ArrayBuffer, 0);
            return id;
        }
    }

    /// <summary>The GLX calls that make and bind a shared context.</summary>
    sealed class Glx
    {
        public delegate* unmanaged<IntPtr> GetCurrentDisplay;
        public delegate* unmanaged<IntPtr> GetCurrentContext;
        public delegate* unmanaged<IntPtr, IntPtr, int, int*, int> QueryContext;
        public delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*> ChooseFBConfig;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> CreateContextAttribs;
        public delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr> CreatePbuffer;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int> MakeContextCurrent;
        public delegate* unmanaged<IntPtr, IntPtr, void> DestroyContext;
        public delegate* unmanaged<IntPtr, IntPtr, void> DestroyPbuffer;
        public delegate* unmanaged<void*, int> Free;

        public static Glx? Load()
        {
            if (!Gl.Available) return null;
            var getProc = (delegate* unmanaged<byte*, IntPtr>)GlNative.Load("glXGetProcAddressARB");
            if (getProc == null) return null;
            IntPtr create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = getProc(name);
            var glx = new Glx
            {
                GetCurrentDisplay = (delegate* unmanaged<IntPtr>)GlNative.Load("glXGetCurrentDisplay"),
                GetCurrentContext = (delegate* unmanaged<IntPtr>)GlNative.Load("glXGetCurrentContext"),
                QueryContext = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)GlNative.Load("glXQueryContext"),
                ChooseFBConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)GlNative.Load("glXChooseFBConfig"),
                CreateContextAttribs = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create,
                CreatePbuffer = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)GlNative.Load("glXCreatePbuffer"),
                MakeContextCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)GlNative.Load("glXMakeContextCurrent"),
                DestroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)GlNative.Load("glXDestroyContext"),
                DestroyPbuffer = (delegate* unmanaged<IntPtr, IntPtr, void>)GlNative.Load("glXDestroyPbuffer"),
                Free = (delegate* unmanaged<void*, int>)XFree(),
            };
            bool complete = glx.GetCurrentDisplay != null && glx.GetCurrentContext != null && glx.QueryContext != null &&
                glx.ChooseFBConfig != null && glx.CreateContextAttribs != null && glx.CreatePbuffer != null &&
                glx.MakeContextCurrent != null && glx.DestroyContext != null && glx.DestroyPbuffer != null && glx.Free != null;
            return complete ? glx : null;
        }

        static void* XFree() =>
            NativeLibrary.TryLoad("libX11.so.6", out var lib) && NativeLibrary.TryGetExport(lib, "XFree", out var fn) ? (void*)fn : null;
    }
}
