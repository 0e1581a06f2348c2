using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Ar;

public class RoomPreparationTests
{
    /// <summary>Records what is prepared ahead and what the room's drawing then uses.</summary>
    sealed class RecordingBackend : IGraphicsBackend
    {
        readonly HeadlessBackend inner = new();
        public readonly List<Texture> Prepared = new();
        public readonly List<Mesh> MeshesUp = new();
        public readonly HashSet<Texture> Drawn = new(ReferenceEqualityComparer.Instance);
        // Each rehearsal call's mesh, and how many meshes were up by then; every part takes two calls.
        public readonly List<(Mesh Mesh, int MeshesUp)> Rehearsals = new();
        public int Calls;

        public bool RehearseBackground(in CameraView view, DrawList list)
        {
            Assert.Single(list.Items);
            Rehearsals.Add((list.Items[0].Mesh, MeshesUp.Count));
            return Rehearsals.Count % 2 == 0;
        }

        public bool UploadBeforeUse(Texture texture)
        {
            Prepared.Add(texture);
            return true;
        }

        public void Upload(Mesh mesh) => MeshesUp.Add(mesh);
        public void Upload(Texture texture) { }
        public void Begin(RenderTarget? target, Color clearColor) => inner.Begin(target, clearColor);
        public void Draw(in CameraView view, DrawList list)
        {
            foreach (var item in list.Items)
                if (item.Material.MainTexture is { } t) Drawn.Add(t);
        }
        public void ClearDepth() { }
        public void End() => inner.End();
        public void ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<byte> rgba) { }
    }

    [Fact]
    public void PreparingTheRoom_HandsOverEveryTextureItsDrawingUses_EachOnce_AndAMeshACall_ThenRehearsesItAPartACall()
    {
        using var f = new ArFixture();
        var background = ArRig.BackgroundOf(f.Test.World);
        var backend = new RecordingBackend();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!background.Prepare(backend))
        {
            backend.Calls++;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the room was never prepared");
            Thread.Sleep(1);
        }
        var room = f.Platform.Room;
        // Painting goes on behind the calls, and the meshes go up one a call: more calls than meshes.
        int distinctMeshes = room.Parts.Select(p => p.Mesh).Distinct().Count();
        Assert.Equal(distinctMeshes, backend.MeshesUp.Count);
        Assert.Equal(distinctMeshes, backend.MeshesUp.Distinct().Count());
        Assert.True(backend.Calls + 1 >= distinctMeshes, $"{distinctMeshes} meshes in {backend.Calls + 1} calls");
        Assert.Equal(backend.Prepared.Count, backend.Prepared.Distinct().Count());
        Assert.Equal(room.Parts.Select(p => p.TextureKey).Distinct().Count(), backend.Prepared.Count);

        // Then the room is drawn where it does not show, a part at a time and each until the backend
        // is done with it, once everything is up.
        Assert.Equal(room.Parts.SelectMany(p => new[] { p.Mesh, p.Mesh }), backend.Rehearsals.Select(r => r.Mesh));
        Assert.All(backend.Rehearsals, r => Assert.Equal(distinctMeshes, r.MeshesUp));

        // The very texture objects the drawing uses were the prepared ones, so nothing is made twice.
        background.DrawFrom(backend, f.Platform.Device.StartPose, CameraView.FromPose(default, System.Numerics.Quaternion.Identity, 60, 0.05f, 20, 54, 96));
        Assert.NotEmpty(backend.Drawn);
        Assert.Subset(backend.Prepared.ToHashSet(ReferenceEqualityComparer.Instance), backend.Drawn.ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.True(background.Prepare(backend));
    }
}
