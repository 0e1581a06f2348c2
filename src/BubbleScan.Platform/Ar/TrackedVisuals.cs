/*
 * Keeps the visible shapes of tracked planes and feature points in step with the tracking data. A
 * plane's visual listens for boundary changes while it is active and refills a fill mesh and an
 * outline mesh from the new boundary. For points, the manager advances the platform each frame
 * and, while tracking, compares feature versions; a new version makes the cloud copy its
 * positions, and only then does its visual turn them into one mesh. Mesh objects are created once
 * and refilled in place, each refill ending in MarkChanged.
 */
using System.Numerics;
using BubbleScan.Platform.Ar.Room;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar;

/// <summary>A tracked plane as the user sees it: a translucent fill and an outline just above it.</summary>
public sealed class ArPlaneVisual : Component
{
    public Color FillColor = new(0.85f, 0.95f, 1f, 0.22f);
    public Color OutlineColor = new(0.2f, 0.75f, 1f);
    public float OutlineWidth = 0.012f;

    readonly Mesh fill = new() { Name = "Plane fill" };
    readonly Mesh outline = new() { Name = "Plane outline" };
    Renderer? fillRenderer;
    ArPlane? plane;

    protected override void OnCreate()
    {
        plane = Get<ArPlane>();
        fillRenderer = Entity.Add<Renderer>(r =>
        {
            r.Mesh = fill;
            // The colour is read once, here; assigning FillColor later does not reach the
            // material.
            r.Material = new Material(Shader.Unlit) { Name = "Plane fill", Color = FillColor };
        });
        var edge = World.CreateEntity("Outline", Transform);
        edge.Add<Renderer>(r =>
        {
            r.Mesh = outline;
            r.Material = new Material(Shader.Unlit) { Name = "Plane outline", Color = OutlineColor };
        });
    }

    protected override void OnActivate()
    {
        if (plane == null) return;
        plane.BoundaryChanged += Rebuild;
        // Changes raised while inactive were not heard, so the meshes are brought up to date at
        // once.
        Rebuild(plane);
    }

    protected override void OnDeactivate()
    {
        if (plane != null) plane.BoundaryChanged -= Rebuild;
    }

    /// <summary>
    /// Width, unlike the colours, is read at each rebuild, so a new value shows at the next
    /// boundary change.
    /// </summary>
    void Rebuild(ArPlane p) => Build(p.Boundary, fill, outline, OutlineWidth);

    /// <summary>Fills the two meshes from a boundary that runs counter-clockwise seen from above.</summary>
    internal static void Build(IReadOnlyList<Vector2> boundary, Mesh fill, Mesh outline, float width)
    {
        int n = boundary.Count;
        // A triangle fan: slot 0 is the hub, left at the plane's local origin, and boundary point
        // i sits in slot i + 1. The origin must therefore see the whole boundary, or triangles
        // would spill outside it. Four points give 5 vertices and 12 indices.
        var positions = new Vector3[n + 1];
        var normals = new Vector3[n + 1];
        var uvs = new Vector2[n + 1];
        var triangles = new int[Math.Max(0, n) * 3];
        normals[0] = Vector3.UnitY;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            positions[i + 1] = new Vector3(boundary[i].X, 0.002f, boundary[i].Y);
            normals[i + 1] = Vector3.UnitY;
            uvs[i + 1] = boundary[i];
            // Wound like the room's floor, so both face up alike.
            triangles[i * 3] = 0;
            // The modulo closes the fan: with n = 4, the last triangle (i = 3) is 0, 1, 4.
            triangles[i * 3 + 1] = (i + 1) % n + 1;
            triangles[i * 3 + 2] = i + 1;
        }
        fill.Positions = positions;
        fill.Normals = normals;
        fill.TexCoords = uvs;
        // Fewer than three points enclose no area, so both meshes end up without triangles.
        fill.Triangles = n >= 3 ? triangles : [];
        fill.MarkChanged();

        var builder = new MeshBuilder();
        for (int i = 0; i < n && n >= 3; i++)
        {
            var a = boundary[i];
            var b = boundary[(i + 1) % n];
            var along = new Vector3(b.X - a.X, 0, b.Y - a.Y);
            // Edges shorter than 0.00001 are skipped, since normalising a zero-length edge would
            // give NaN.
            if (along.LengthSquared() < 1e-10f) continue;
            var across = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * width;
            // Starting half a width to the side centres the strip on the edge. Running half a
            // width past b helps fill the corner: a 1 m edge at width 0.012 becomes 1.006 m long.
            builder.AddQuad(new Vector3(a.X, 0.004f, a.Y) - across / 2, along + Vector3.Normalize(along) * width / 2, across);
        }
        var built = builder.Build(outline.Name);
        // The renderer holds this mesh instance, so the built arrays are moved into it.
        outline.Positions = built.Positions;
        outline.Normals = built.Normals;
        outline.TexCoords = built.TexCoords;
        outline.Triangles = built.Triangles;
        outline.MarkChanged();
    }
}

/// <summary>The feature points the camera sees now, in session space.</summary>
public sealed class ArPointCloud : Component
{
    readonly List<Vector3> positions = new();

    public ulong TrackableId { get; internal set; }
    public IReadOnlyList<Vector3> Positions => positions;
    /// <summary>
    /// The feature version the positions came from; -1 until the first Refresh.
    /// </summary>
    internal int Version = -1;

    internal void Refresh(IReadOnlyList<FeaturePoint> points, int version, int limit)
    {
        Version = version;
        positions.Clear();
        // An even spread over the visible points when there are more than the cloud keeps.
        int step = Math.Max(1, (points.Count + limit - 1) / limit);
        // The step is rounded up to stay within the limit: 1000 points with a limit of 400 give
        // step 3 and 334 points kept. The shift along the normal lifts dots off their surface.
        for (int i = 0; i < points.Count; i += step) positions.Add(points[i].Position + points[i].Normal * 0.004f);
    }
}

/// <summary>The point-cloud tracker: one cloud, refreshed while enabled and tracking, drawn as small dots.</summary>
public sealed class ArPointCloudManager : ArTrackableManager
{
    ArPointCloud? cloud;
    /// <summary>
    /// Remembered so that a cloud made after SetTrackablesActive(false) starts hidden.
    /// </summary>
    bool visualsShown = true;

    /// <summary>
    /// Must be at least 1: Refresh divides by it.
    /// </summary>
    public int MaxPoints = 400;
    public Color DotColor = new(1f, 0.85f, 0.2f);
    public float DotSize = 0.008f;

    public IReadOnlyList<ArPointCloud> Trackables => cloud == null ? [] : [cloud];
    public override int TrackableCount => cloud == null ? 0 : 1;

    public override void SetTrackablesActive(bool active)
    {
        visualsShown = active;
        cloud?.Entity.SetActive(active);
    }

    protected override void OnFrame()
    {
        if (Leaving) return;
        var platform = ArPlatform.Of(World);
        platform.Advance();
        // Without tracking, the last cloud stays as it was.
        if (platform.Tracking.State != ArSessionState.Tracking) return;
        cloud ??= MakeCloud();
        if (cloud.Version == platform.Features.Version) return;
        cloud.Refresh(platform.VisibleFeatures, platform.Features.Version, MaxPoints);
        cloud.Get<ArPointCloudVisual>()?.Rebuild();
    }

    ArPointCloud MakeCloud()
    {
        var parent = Get<ArSessionOrigin>()?.TrackablesParent?.Transform ?? Transform;
        var entity = World.CreateEntity("ARPointCloud", parent);
        var made = entity.Add<ArPointCloud>();
        made.TrackableId = 1;
        // Copied once; later changes to the manager's fields do not reach an existing cloud.
        entity.Add<ArPointCloudVisual>(v => { v.DotColor = DotColor; v.DotSize = DotSize; });
        if (!visualsShown) entity.SetActive(false);
        return made;
    }
}

/// <summary>Each point of the cloud as a tiny diamond, all in one mesh.</summary>
public sealed class ArPointCloudVisual : Component
{
    public Color DotColor = new(1f, 0.85f, 0.2f);
    public float DotSize = 0.008f;
    readonly Mesh mesh = new() { Name = "Feature points" };

    protected override void OnCreate() =>
        Entity.Add<Renderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(Shader.Unlit) { Name = "Feature points", Color = DotColor };
        });

    internal void Rebuild()
    {
        var points = Get<ArPointCloud>()!.Positions;
        float s = DotSize / 2;
        Vector3[] corners = [new(s, 0, 0), new(-s, 0, 0), new(0, s, 0), new(0, -s, 0), new(0, 0, s), new(0, 0, -s)];
        // Eight faces of an octahedron; seen from any side, a dot.
        int[] faces = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 0, 4, 3, 4, 1, 3, 1, 5, 3, 5, 0, 3];
        for (int f = 0; f < faces.Length; f += 3)
        {
            // Wound so that each face's front is outside, as the backends cull.
            var a = corners[faces[f]];
            // The corner sum points outward because the shape is centred on zero, so a negative
            // dot product means an inward face, and swapping two corners turns it. Face 0, 2, 4
            // gives a positive 3s³ and stays.
            if (Vector3.Dot(Vector3.Cross(corners[faces[f + 1]] - a, corners[faces[f + 2]] - a), a + corners[faces[f + 1]] + corners[faces[f + 2]]) < 0)
                (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        }
        var positions = new Vector3[points.Count * 6];
        var normals = new Vector3[positions.Length];
        // Each point takes 6 vertices and 24 indices, so 400 points need 2400 and 9600.
        var triangles = new int[points.Count * faces.Length];
        for (int p = 0; p < points.Count; p++)
        {
            for (int c = 0; c < 6; c++)
            {
                positions[p * 6 + c] = points[p] + corners[c];
                // Dividing by s makes the normal unit length, so DotSize must not be zero.
                normals[p * 6 + c] = corners[c] / s;
            }
            for (int f = 0; f < faces.Length; f++) triangles[p * faces.Length + f] = p * 6 + faces[f];
        }
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.TexCoords = new Vector2[positions.Length];
        mesh.Triangles = triangles;
        mesh.MarkChanged();
    }
}
