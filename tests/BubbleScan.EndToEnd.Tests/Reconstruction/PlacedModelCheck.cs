using BubbleScan.CaptureData;
using BubbleScan.Platform.Ar;

namespace BubbleScan.EndToEnd.Tests.Reconstruction;

/// <summary>
/// After a road: the downloaded model, placed in the AR world by its model.json alone, against the room's true
/// object, seen from the photos' own positions.
/// </summary>
public static class PlacedModelCheck
{
    public static SurfaceFigures Measure(RoadApp app, int samples = 50_000)
    {
        var room = ArPlatform.Of(app.World).Room;
        var mesh = room.ScanObject.Mesh;
        var truth = new WorldSurface(mesh.Positions.Select(p => p + room.ScanObjectBase).ToArray(), mesh.Triangles);
        var projects = Path.Combine(app.DataFolder, "PROJECTS");
        var obj = Directory.GetFiles(projects, "model.obj", SearchOption.AllDirectories).Single();
        var json = Path.Combine(Path.GetDirectoryName(obj)!, "model.json");
        Assert.True(File.Exists(json), "the result carries model.json beside its OBJ");
        var reconstruction = WorldSurface.FromResult(File.ReadAllText(obj), File.ReadAllText(json));
        var photos = Directory.GetFiles(Path.Combine(app.DataFolder, "IMAGES"), "*.png")
            .Select(f => CaptureDataInImages.Find(File.ReadAllBytes(f))).OfType<CaptureData.CaptureData>().ToArray();
        Assert.NotEmpty(photos);
        return SurfaceFigures.Measure(truth, room.ScanObject.Height, reconstruction, photos, samples);
    }
}
