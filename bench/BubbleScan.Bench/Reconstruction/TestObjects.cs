using System.Globalization;
using System.Numerics;
using System.Text;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// Objects to scan besides the vase, as OBJ files with a detailed UV-painted PNG for RoomObject:Obj: an
/// icosahedron (flat faces, sharp edges) and a blob made from a seed (a sphere pushed in and out by smooth
/// random waves, so no code has seen its shape before).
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
        Console.WriteLine($"icosahedron and blob (seed {seed}) in {folder}");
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
