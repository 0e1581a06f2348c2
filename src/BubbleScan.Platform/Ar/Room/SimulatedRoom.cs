using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// The simulated room the phone stands in: what the camera draws, what blocks its view, the surfaces
/// plane detection can find and the details tracking locks onto. It lives beside the app's world,
/// never in it: the app meets it only through the AR interfaces.
/// Room coordinates are the session's: metres, y up, the floor's centre at the origin.
/// </summary>
public sealed class SimulatedRoom
{
    readonly List<RoomPart> parts = new();
    readonly List<RoomBox> occluders = new();
    readonly List<FeaturePoint> features = new();
    readonly List<RoomSurface> surfaces = new();
    readonly List<(Vector3 Min, Vector3 Max)> solids = new();
    int scanObjectFeatureStart;

    public SimulatedRoom(ScanObject scanObject, int seed = 7)
    {
        Seed = seed;
        Textures = new RoomTextures(seed);
        RoomLayout.Build(this, new Random(seed));
        scanObjectFeatureStart = features.Count;
        PlaceScanObject(scanObject);
    }

    public int Seed { get; }
    public Vector3 Size { get; } = new(5f, 2.6f, 5f);
    public Vector3 Min => new(-Size.X / 2, 0, -Size.Z / 2);
    public Vector3 Max => new(Size.X / 2, Size.Y, Size.Z / 2);

    public RoomLights Lights { get; } = new();
    public RoomTextures Textures { get; }

    /// <summary>Where the object to scan stands: the centre of its base on the table top.</summary>
    public Vector3 ScanObjectBase { get; internal set; }
    public ScanObject ScanObject { get; private set; } = null!;

    public IReadOnlyList<RoomPart> Parts => parts;
    public IReadOnlyList<RoomBox> Occluders => occluders;
    public IReadOnlyList<FeaturePoint> Features => features;
    public IReadOnlyList<RoomSurface> HorizontalSurfaces => surfaces;

    /// <summary>Puts another object on the table in place of the current one.</summary>
    public void ReplaceScanObject(ScanObject scanObject) => PlaceScanObject(scanObject);

    void PlaceScanObject(ScanObject scanObject)
    {
        parts.RemoveAll(p => p.Name == ScanObjectPartName);
        occluders.RemoveAll(b => b.Name == ScanObjectPartName);
        features.RemoveRange(scanObjectFeatureStart, features.Count - scanObjectFeatureStart);

        ScanObject = scanObject;
        if (scanObject.Texture is { } texture) Textures.Register(scanObject.TextureKey, () => texture(Textures));
        var place = Matrix4x4.CreateTranslation(ScanObjectBase);
        parts.Add(new RoomPart(ScanObjectPartName, scanObject.Mesh, scanObject.TextureKey, Color.White) { Transform = place });
        var (min, max) = scanObject.Mesh.Bounds();
        int owner = occluders.Count;
        // Shrunk a little so the box stands for the solid core, not the bounding corners.
        var shrink = (max - min) * new Vector3(0.15f, 0, 0.15f);
        occluders.Add(new RoomBox(ScanObjectPartName, ScanObjectBase + min + shrink, ScanObjectBase + max - shrink) { Detail = 1f });
        FeatureSampler.SampleMesh(scanObject.Mesh, place, scanObject.FeatureDensity, owner, new Random(Seed + 1), features);
    }

    public const string ScanObjectPartName = "Scan object";

    // ---- building, used by the layout ----

    internal void AddPart(RoomPart part) => parts.Add(part);

    /// <summary>Adds a box that blocks the view, with details at the given density per square metre.</summary>
    internal int AddOccluder(RoomBox box, float featureDensity, Random random, BoxFaces faces = BoxFaces.All)
    {
        int index = occluders.Count;
        occluders.Add(box);
        FeatureSampler.SampleBox(box.Min, box.Max, faces, featureDensity, index, random, features);
        return index;
    }

    /// <summary>Details on a flat surface that blocks nothing (walls, floor, pictures flush with a wall).</summary>
    internal void AddFeatures(Vector3 corner, Vector3 edgeU, Vector3 edgeV, float density, Random random) =>
        FeatureSampler.SampleQuad(corner, edgeU, edgeV, density, -1, random, features);

    internal void AddSurface(RoomSurface surface) => surfaces.Add(surface);

    /// <summary>Boxes that stop the phone but that the view model does without (the table's apron, the floor lamp's foot and pole).</summary>
    public IReadOnlyList<(Vector3 Min, Vector3 Max)> Solids => solids;

    internal void AddSolid(Vector3 min, Vector3 max) => solids.Add((min, max));

    internal List<FeaturePoint> FeatureList => features;

    /// <summary>Whether anything in the room stands between the two points.</summary>
    public bool Blocked(Vector3 from, Vector3 to, int ignore = -1)
    {
        var delta = to - from;
        for (int i = 0; i < occluders.Count; i++)
        {
            if (i == ignore) continue;
            if (occluders[i].Intersects(from, delta)) return true;
        }
        return false;
    }

    /// <summary>
    /// How much visible detail (0 to 1) the first surface along a ray shows the camera: books and
    /// pictures are full of it, painted plaster has almost none.
    /// </summary>
    public float DetailAlong(Vector3 origin, Vector3 direction)
    {
        float nearest = float.MaxValue, detail = 0;
        foreach (var box in occluders)
            if (box.Distance(origin, direction) is { } t && t < nearest)
            {
                nearest = t;
                detail = box.Detail;
            }
        // Otherwise the ray ends on the floor, the ceiling or a wall.
        int axis = -1;
        float exit = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float d = direction[a];
            if (MathF.Abs(d) < 1e-9f) continue;
            float t = ((d > 0 ? Max[a] : Min[a]) - origin[a]) / d;
            if (t < exit) { exit = t; axis = a; }
        }
        if (exit >= nearest || axis < 0) return detail;
        bool positive = direction[axis] > 0;
        return axis switch
        {
            1 => positive ? CeilingDetail : FloorDetail,
            0 => positive ? WallDetail : BareWallDetail,
            _ => WallDetail,
        };
    }

    public const float FloorDetail = 0.6f;      // oak planks
    public const float CeilingDetail = 0.05f;
    public const float WallDetail = 0.08f;      // painted plaster
    public const float BareWallDetail = 0.03f;  // the west wall, bare paint

    /// <summary>Keeps a point inside the walls, with a margin.</summary>
    public Vector3 Clamp(Vector3 p, float margin) => Vector3.Clamp(p, Min + new Vector3(margin), Max - new Vector3(margin));
}

/// <summary>One drawable piece of the room: a mesh in room coordinates with its texture and tint.</summary>
public sealed record RoomPart(string Name, Mesh Mesh, string TextureKey, Color Tint)
{
    public Matrix4x4 Transform { get; init; } = Matrix4x4.Identity;
    /// <summary>Lamps and the window: they fade less with the dimmer, or not at all.</summary>
    public LightResponse Light { get; init; } = LightResponse.Lit;
}

public enum LightResponse { Lit, Window, Lamp }

/// <summary>An axis-aligned box that hides what lies behind it, with how much detail it shows (0 to 1).</summary>
public sealed record RoomBox(string Name, Vector3 Min, Vector3 Max)
{
    public float Detail { get; init; } = 0.5f;

    /// <summary>Where a ray from outside the box first meets it, or null.</summary>
    public float? Distance(Vector3 origin, Vector3 direction)
    {
        if (Contains(origin)) return null;
        float enter = 0f, exit = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = Min[axis], hi = Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return null;
        }
        return enter;
    }

    /// <summary>Whether the segment from origin to origin + delta meets the box; a start inside it does not count.</summary>
    public bool Intersects(Vector3 origin, Vector3 delta) => Distance(origin, delta) is <= 1f;

    public bool Contains(Vector3 p) =>
        p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y && p.Z > Min.Z && p.Z < Max.Z;
}

/// <summary>A spot of visible detail tracking can lock onto; Owner is the box it lies on, or -1.</summary>
public readonly record struct FeaturePoint(Vector3 Position, Vector3 Normal, int Owner);

/// <summary>A horizontal rectangle that plane detection can find (floor, table top).</summary>
public sealed record RoomSurface(string Name, float Height, Vector2 Min, Vector2 Max, float CellSize);
