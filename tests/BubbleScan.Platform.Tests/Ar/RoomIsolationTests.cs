/*
 * Checks that the simulated room stays out of the app's world yet shows up in camera pictures. One
 * test searches the world's entities, colliders and renderers for traces of the room. The others
 * look at what is drawn: through a HeadlessBackend, whose draw lists can be read per target, and
 * through the pixels of a device camera stream.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Ar;

public class RoomIsolationTests
{
    /// <summary>
    /// Climbs the parents to the top; an entity without a parent is its own root.
    /// </summary>
    static Entity Root(Entity e)
    {
        while (e.Transform.Parent != null) e = e.Transform.Parent.Entity;
        return e;
    }

    [Fact]
    public void Room_AddsNoEntityColliderOrRendererToTheWorld()
    {
        using var ar = new ArFixture();
        var world = ar.Test.World;
        ar.UntilTracking();
        ar.TickSeconds(2);
        // A plane must exist first, so that the renderer check below has tracked visuals to look
        // at.
        Assert.True(ar.Planes.TrackableCount >= 1);

        // Every entity is one of the two AR entities or lies under them.
        Assert.All(world.Entities, e => Assert.Contains(Root(e), new[] { ar.Rig.Session, ar.Rig.Origin }));
        Assert.Empty(world.FindAll<BubbleScan.Platform.Physics.Collider>());
        // The only renderers are the tracked-item visuals under the origin.
        Assert.All(SceneGraphics.Of(world).Renderers, r =>
            Assert.True(r.Entity.GetInParent<ArPlane>() != null || r.Entity.GetInParent<ArPointCloud>() != null, r.Entity.Name));
        // The app's rays go through the room: no wall, table or vase to hit.
        var ray = ar.Camera.RayThrough(world.ScreenSize / 2);
        Assert.False(world.Physics.Raycast(ray, out _, 100f));
    }

    [Fact]
    public void CameraRender_DrawsTheRoomBehindTheAppsObjects_AndTheCopyHoldsTheRoomAlone()
    {
        using var ar = new ArFixture();
        var world = ar.Test.World;
        var backend = new HeadlessBackend();
        // The backend is installed before the first Render, so that the draw lists read below come
        // from it.
        world.SetSingle<IGraphicsBackend>(backend);
        ar.UntilTracking();
        var cube = world.CreateEntity("Virtual cube");
        var cubeMesh = BuiltinMeshes.CreateCube();
        cube.Add<Renderer>(r => { r.Mesh = cubeMesh; r.Material = new Material(Shader.Standard); });
        cube.Transform.Position = new Vector3(0, 1, 0.4f);

        var roomMeshes = ar.Platform.Room.Parts.Select(p => p.Mesh).ToHashSet();
        ar.Camera.Render();
        var drawn = backend.LastDrawn(null).Select(i => i.Mesh).ToList();
        Assert.Contains(cubeMesh, drawn);
        Assert.True(roomMeshes.IsSubsetOf(drawn));
        // The first draw of the cube is compared with the last draw of any room mesh, so one room
        // part drawn after the cube is enough to fail.
        Assert.True(drawn.IndexOf(cubeMesh) > drawn.FindLastIndex(roomMeshes.Contains), "the room comes first");

        var target = new RenderTarget(270, 480);
        ar.Rig.Camera.Get<ArCameraBackground>()!.CopyTo(target);
        // Set equality works both ways: the cube must be absent and no room mesh may be missing.
        Assert.True(backend.LastDrawn(target).Select(i => i.Mesh).ToHashSet().SetEquals(roomMeshes));
    }

    [Fact]
    public void DeviceCameras_HaveARearStreamOfTheRoomFromThePhone_AndAFrontOne()
    {
        using var ar = new ArFixture();
        var world = ar.Test.World;
        var cameras = DeviceCameras.List(world);
        var rear = Assert.Single(cameras, c => !c.IsFrontFacing);
        Assert.Single(cameras, c => c.IsFrontFacing);

        using var stream = new CameraStream(world, rear.Name, 64, 96);
        stream.Play();
        // The copy keeps the first picture apart from later reads of the stream.
        var first = stream.GetPixels().Copy();
        Assert.Equal((64, 96), (first.Width, first.Height));
        // With the phone at rest, two reads must match exactly; otherwise the difference found
        // after the move would prove nothing.
        Assert.Equal(first.Pixels, stream.GetPixels().Pixels);
        ar.Hold(new Vector3(1, 1.5f, 0), new Vector3(0, 0.8f, 0.4f));
        // No tick lies between the move and this read, so the stream has to take the phone's pose
        // when the pixels are asked for.
        Assert.NotEqual(first.Pixels, stream.GetPixels().Pixels);
    }
}
