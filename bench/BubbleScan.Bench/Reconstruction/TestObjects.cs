using System.Globalization;
using System.Numerics;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Objects to scan besides the vase, as OBJ files with a detailed UV-painted PNG for RoomObject:Obj: an
/// icosahedron (flat faces, sharp edges), a mug (an open cavity and a handle with a hole through it) and a
/// blob made from a seed (a sphere pushed in and out by smooth random waves, so no code has seen its shape before).
/// Run: dotnet run -c Release --project bench/BubbleScan.Bench -- make-objects DIR [SEED]
/// </summary>
public static class TestObjects
{
    public static int Write(string[] args)
    {
        var folder = args[0];
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount;
        Directory.CreateDirectory(folder);
        var (ico, icoFaces) = Icosahedron();
        Save(folder, "icosahedron", ico, icoFaces, seed: 1);
        var (sphere, faces) = Subdivide(ico, icoFaces, 4);
        var random = new Random(seed);
        var waves = Enumerable.Range(0, 6).Select(_ => (Direction: Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)),
            Frequency: 1 + 3 * random.NextSingle(), Amplitude: 0.08f + 0.12f * random.NextSingle(), Phase: 6.28f * random.NextSingle())).ToArray();
        var blob = sphere.Select(p => p * (1 + waves.Sum(w => w.Amplitude * MathF.Sin(w.Frequency * Vector3.Dot(p, w.Direction) * 3 + w.Phase)))).ToList();
        Save(folder, "blob", blob, faces, seed);
        var (mug, mugFaces) = Mug();
        Save(folder, "mug", mug, mugFaces, seed: 7);
        Console.WriteLine($"icosahedron, mug and blob (seed {seed}) in {folder}");
        return 0;
    }

    static (List<Vector3>, List<int>) Icosahedron()
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        v = v.Select(Vector3.Normalize).ToList();
        int[] f = [0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1];
        return (v, f.ToList());
    }

    /// <summary>
    /// A mug 10 cm tall: a turned body (outer wall, rounded lip, inner wall and floor, 4 mm thick) and a handle,
    /// a tube bent in a half ring whose ends are buried in the wall (so a hole goes through it).
    /// </summary>
    static (List<Vector3>, List<int>) Mug()
    {
        Vector2[] outline =
        [
            new(0, 0), new(0.036f, 0), new(0.040f, 0.002f), new(0.042f, 0.008f), new(0.042f, 0.096f), new(0.041f, 0.099f),
            new(0.040f, 0.100f), new(0.039f, 0.099f), new(0.038f, 0.096f), new(0.038f, 0.014f), new(0.035f, 0.009f), new(0.030f, 0.008f), new(0, 0.008f),
        ];
        // Rings no farther apart than 4 mm, so each face keeps a fine share of the texture.
        var profile = new List<Vector2> { outline[0] };
        for (var i = 1; i < outline.Length; i++)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(outline[i - 1], outline[i]) / 0.004f));
            for (var k = 1; k <= steps; k++) profile.Add(Vector2.Lerp(outline[i - 1], outline[i], k / (float)steps));
        }
        var positions = new List<Vector3>();
        var faces = new List<int>();
        const int segments = 72;
        Grid(profile.Count, segments, (r, s) =>
        {
            var a = s * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * profile[r].X, profile[r].Y, MathF.Sin(a) * profile[r].X);
        }, positions, faces);
        // The handle's centre line: a half ring in the x–y plane whose ends meet the wall square on, within its 4 mm,
        // so the tube's open ends are buried in the wall.
        const float ring = 0.028f, tube = 0.0065f, centreX = 0.040f, centreY = 0.052f;
        const int along = 40, round = 16;
        Grid(along + 1, round, (i, j) =>
        {
            var theta = (-90 + 180f * i / along) * MathF.PI / 180;
            var phi = j * MathF.Tau / round;
            var outward = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0);
            var centre = new Vector3(centreX, centreY, 0) + ring * outward;
            return centre + tube * (MathF.Cos(phi) * outward + MathF.Sin(phi) * Vector3.UnitZ);
        }, positions, faces);
        return (positions, faces);
    }

    /// <summary>
    /// Quads between rows of a closed loop of points (the loop's last point joins its first), two triangles each,
    /// facing the way (next row − row) × (next in loop − point) points.
    /// </summary>
    static void Grid(int rows, int loop, Func<int, int, Vector3> point, List<Vector3> positions, List<int> faces)
    {
        var start = positions.Count;
        for (var r = 0; r < rows; r++)
        for (var s = 0; s < loop; s++)
            positions.Add(point(r, s));
        for (var r = 0; r + 1 < rows; r++)
        for (var s = 0; s < loop; s++)
        {
            int a = start + r * loop + s, b = start + r * loop + (s + 1) % loop, c = a + loop, d = b + loop;
            faces.AddRange([a, c, b, b, c, d]);
        }
    }

    static (List<Vector3>, List<int>) Subdivide(List<Vector3> positions, List<int> faces, int levels)
    {
        var v = positions.ToList();
        var f = faces.ToList();
        for (var level = 0; level < levels; level++)
        {
            var middle = new Dictionary<(int, int), int>();
            int Middle(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!middle.TryGetValue(key, out var m)) { m = v.Count; v.Add(Vector3.Normalize((v[a] + v[b]) / 2)); middle[key] = m; }
                return m;
            }
            var next = new List<int>();
            for (var i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2], ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = next;
        }
        return (v, f);
    }

    /// <summary>Each face gets its own cell of the texture (flat-shaded OBJ, corners not shared), painted with noise, stripes and spots.</summary>
    static void Save(string folder, string name, List<Vector3> positions, List<int> faces, int seed)
    {
        const int side = 2048;
        var count = faces.Count / 3;
        var columns = (int)Math.Ceiling(Math.Sqrt(count / 2.0));
        var cell = side / columns;
        var random = new Random(seed);
        using var image = new Image<Rgb24>(side, side);
        var obj = new StringBuilder($"mtllib {name}.mtl\no {name}\n");
        foreach (var p in positions) obj.Append(CultureInfo.InvariantCulture, $"v {p.X:0.######} {p.Y:0.######} {p.Z:0.######}\n");
        var baseColour = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.6f + new Vector3(0.2f);
        for (var x = 0; x < side; x++)
        for (var y = 0; y < side; y++)
        {
            // Fine noise with stripes and dots: texture at every scale the photos resolve.
            var n = Hash(x / 3, y / 3, seed) * 0.35f + Hash(x / 17, y / 17, seed + 1) * 0.4f;
            var stripe = MathF.Sin((x + 2 * y) * 0.07f) > 0.6f ? 0.35f : 0;
            var c = baseColour * (0.45f + n) + new Vector3(stripe, stripe * 0.5f, 0);
            image[x, y] = new Rgb24((byte)Math.Clamp(c.X * 255, 0, 255), (byte)Math.Clamp(c.Y * 255, 0, 255), (byte)Math.Clamp(c.Z * 255, 0, 255));
        }
        var uv = new StringBuilder();
        var fs = new StringBuilder("usemtl paint\n");
        for (var i = 0; i < count; i++)
        {
            // Two triangles share a cell, split along its diagonal, with a texel of margin.
            int cx = i / 2 % columns * cell, cy = i / 2 / columns * cell;
            Vector2[] corners = i % 2 == 0
                ? [new(cx + 1, cy + 1), new(cx + cell - 2, cy + 1), new(cx + 1, cy + cell - 2)]
                : [new(cx + cell - 1, cy + 2), new(cx + cell - 1, cy + cell - 1), new(cx + 2, cy + cell - 1)];
            foreach (var c in corners) uv.Append(CultureInfo.InvariantCulture, $"vt {c.X / side:0.######} {1 - c.Y / side:0.######}\n");
            fs.Append(CultureInfo.InvariantCulture, $"f {faces[3 * i] + 1}/{3 * i + 1} {faces[3 * i + 1] + 1}/{3 * i + 2} {faces[3 * i + 2] + 1}/{3 * i + 3}\n");
        }
        File.WriteAllText(Path.Combine(folder, name + ".obj"), obj.Append(uv).Append(fs).ToString());
        File.WriteAllText(Path.Combine(folder, name + ".mtl"), $"newmtl paint\nmap_Kd {name}.png\n");
        image.SaveAsPng(Path.Combine(folder, name + ".png"));
    }

    static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 73856093 ^ y * 19349663 ^ seed * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
