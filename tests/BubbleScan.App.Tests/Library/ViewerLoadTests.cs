using System.Runtime.InteropServices;
using System.Text;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Tests.Library;

/// <summary>How the viewer keeps its frames short while it loads a model: the files are read on a worker and the GPU gets the model a piece a frame.</summary>
public sealed class ViewerLoadTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void TheMeshIsReadOffTheMainThread_FramesGoOnWhileItsFileIsStillComing()
    {
        using var f = new ViewerFixture();
        var folder = f.Project("Slow", ("t.png", TestModels.Png(4, 4)));
        // A pipe as the OBJ: whoever reads it waits until the text is written.
        var obj = Path.Combine(folder, "model.obj");
        Assert.Equal(0, mkfifo(obj, Convert.ToUInt32("600", 8)));
        using var release = new ManualResetEventSlim();
        var writer = Task.Run(() =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            File.WriteAllText(obj, TestModels.CubeObj);
        });

        f.Show(folder);
        f.App.Tick(10);
        // Had a frame read the mesh, it would have waited for the writer, which gives up waiting only after 10 s.
        Assert.False(writer.IsCompleted, "a frame waited for the model's file");
        Assert.True(f.Viewer.IsLoading);
        Assert.False(f.Placer.Enabled);

        release.Set();
        f.UntilLoaded();
        var cube = new ObjLoader().Load(new MemoryStream(Encoding.UTF8.GetBytes(TestModels.CubeObj)));
        Assert.Equal(cube.VertexCount, f.Viewer.loadedOBJ!.Get<Renderer>()!.Mesh!.VertexCount);
        Assert.True(f.Placer.Enabled);
    }

    [Fact]
    public void ThePlacerIsArmedOnlyOnceTheModelIsOnTheGpu_WhichGetsAPieceAFrame()
    {
        using var f = new ViewerFixture();
        var gpu = new PieceByPieceBackend(new HeadlessBackend(), pieces: 4, () => f.World.Clock.FrameCount);
        f.World.SetSingle<IGraphicsBackend>(gpu);
        f.Show(f.Project("Chair", ("m.obj", Encoding.UTF8.GetBytes(TestModels.CubeObj)), ("t.png", TestModels.Png(8, 4))));
        f.App.TickUntil(() => gpu.Calls.Count > 0);

        // A tap now would have nothing to place: the model is not built until both are up.
        while (f.Viewer.IsLoading)
        {
            Assert.False(f.Placer.Enabled);
            Assert.Null(f.Viewer.loadedOBJ);
            f.App.Tick();
        }
        Assert.True(f.Placer.Enabled);
        var model = f.Viewer.loadedOBJ!.Get<Renderer>()!;
        // Each of the two was sent in its four pieces, never two pieces of one in the same frame.
        foreach (var item in new object[] { model.Mesh!, f.Viewer.tex! })
        {
            var frames = gpu.Calls.Where(c => c.Item == item).Select(c => c.Frame).ToList();
            Assert.Equal(4, frames.Count);
            Assert.Equal(frames.Count, frames.Distinct().Count());
        }
    }

    /// <summary>A backend whose stepped uploads each take <paramref name="pieces"/> calls, recording the frame of every call.</summary>
    sealed class PieceByPieceBackend(IGraphicsBackend inner, int pieces, Func<long> frame) : IGraphicsBackend
    {
        public readonly List<(object Item, long Frame)> Calls = [];

        public void Begin(RenderTarget? target, Color clearColor) => inner.Begin(target, clearColor);
        public void Draw(in CameraView view, DrawList list) => inner.Draw(view, list);
        public void ClearDepth() => inner.ClearDepth();
        public void End() => inner.End();
        public void Upload(Mesh mesh) => inner.Upload(mesh);
        public void Upload(Texture texture) => inner.Upload(texture);
        public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba) => inner.ReadPixels(source, x, y, width, height, rgba);
        public int MaxTextureSize => inner.MaxTextureSize;
        public bool UploadInSteps(Mesh mesh) => Piece(mesh);
        public bool UploadInSteps(Texture texture) => Piece(texture);

        bool Piece(object item)
        {
            Calls.Add((item, frame()));
            return Calls.Count(c => c.Item == item) >= pieces;
        }
    }
}
