using System.Buffers.Binary;
using System.Numerics;
using BubbleScan.CaptureData;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace BubbleScan.Server.Tests.Reconstruction;

/// <summary>
/// Photos of a known scene with known poses, ray cast here: a capped cylinder with a noise-painted surface
/// standing on a painted table top (the plane y = 0), inside a painted room sphere, photographed from a
/// dome of positions all aiming at the cylinder. Each PNG carries its capture data as the app writes it.
/// </summary>
internal sealed class SyntheticScan
{
    public const float CylinderRadius = 0.05f;
    public const float CylinderHeight = 0.12f;
    public static readonly Vector3 SphereCenter = new(0, 0.07f, 0);
    public const float SphereRadius = 0.12f;

    public int Width { get; init; } = 180;
    public int Height { get; init; } = 320;
    public float Focal { get; init; } = 330;

    /// <summary>The distance from the true surface (side and top cap) to a point.</summary>
    public static float DistanceToObject(Vector3 p)
    {
        var radial = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        var dSide = radial - CylinderRadius;
        var dCap = p.Y - CylinderHeight;
        if (p.Y <= CylinderHeight && p.Y >= 0) return dSide >= 0 ? dSide : MathF.Min(-dSide, -dCap);
        if (p.Y > CylinderHeight) return dSide <= 0 ? dCap : MathF.Sqrt(dSide * dSide + dCap * dCap);
        return dSide <= 0 ? -p.Y : MathF.Sqrt(dSide * dSide + p.Y * p.Y);
    }

    /// <summary>Points spread evenly over the side and the top cap (the base stands on the table, unseen).</summary>
    public static List<Vector3> SurfaceSamples(int count, int seed)
    {
        var random = new Random(seed);
        var sideArea = 2 * MathF.PI * CylinderRadius * CylinderHeight;
        var capArea = MathF.PI * CylinderRadius * CylinderRadius;
        var samples = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            if (random.NextSingle() * (sideArea + capArea) < sideArea)
            {
                var angle = random.NextSingle() * 2 * MathF.PI;
                samples.Add(new Vector3(CylinderRadius * MathF.Cos(angle), random.NextSingle() * CylinderHeight, CylinderRadius * MathF.Sin(angle)));
            }
            else
            {
                var r = CylinderRadius * MathF.Sqrt(random.NextSingle());
                var angle = random.NextSingle() * 2 * MathF.PI;
                samples.Add(new Vector3(r * MathF.Cos(angle), CylinderHeight, r * MathF.Sin(angle)));
            }
        }
        return samples;
    }

    /// <summary>Camera positions on rings round the object at several heights, each looking at the sphere's centre.</summary>
    public IEnumerable<CaptureData.CaptureData> Poses(int perRing, float[] elevationsDegrees, float distance)
    {
        var shot = 0;
        foreach (var elevation in elevationsDegrees)
        for (var i = 0; i < perRing; i++)
        {
            var azimuth = 2 * MathF.PI * (i + 0.5f * (shot / perRing % 2)) / perRing;
            var e = elevation * MathF.PI / 180;
            var position = SphereCenter + distance * new Vector3(MathF.Cos(e) * MathF.Cos(azimuth), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(azimuth));
            yield return Pose(position, SphereCenter, shot++);
        }
    }

    public CaptureData.CaptureData Pose(Vector3 position, Vector3 target, int shot)
    {
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var rows = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return new CaptureData.CaptureData
        {
            Width = Width, Height = Height, Fx = Focal, Fy = Focal, Cx = Width / 2f, Cy = Height / 2f,
            Position = position, Rotation = Quaternion.CreateFromRotationMatrix(rows),
            SphereCenter = SphereCenter, SphereRadius = SphereRadius,
            PlanePoint = Vector3.Zero, PlaneNormal = Vector3.UnitY, Shot = shot, Build = 1,
        };
    }

    /// <summary>The PNG that the camera takes, with its capture data in an iTXt chunk right after the header.</summary>
    public byte[] Photo(CaptureData.CaptureData pose)
    {
        using var image = Render(pose);
        using var stream = new MemoryStream();
        image.SaveAsPng(stream);
        return WithChunk(stream.ToArray(), CaptureDataInImages.PngChunkData(pose));
    }

    public Image<Rgb24> Render(CaptureData.CaptureData pose)
    {
        var image = new Image<Rgb24>(pose.Width, pose.Height);
        for (var y = 0; y < pose.Height; y++)
        for (var x = 0; x < pose.Width; x++)
        {
            var direction = pose.RayDirection(new Vector2(x + 0.5f, y + 0.5f));
            var (r, g, b) = Colour(Trace(pose.Position, direction));
            image[x, y] = new Rgb24((byte)(255 * r), (byte)(255 * g), (byte)(255 * b));
        }
        return image;
    }

    /// <summary>The first surface a ray meets, and what it is.</summary>
    static (Vector3 Point, int Surface) Trace(Vector3 origin, Vector3 d)
    {
        var best = float.MaxValue;
        var surface = 3;
        // Cylinder side: x² + z² = r², 0 ≤ y ≤ h.
        var a = d.X * d.X + d.Z * d.Z;
        var b = origin.X * d.X + origin.Z * d.Z;
        var c = origin.X * origin.X + origin.Z * origin.Z - CylinderRadius * CylinderRadius;
        var disc = b * b - a * c;
        if (a > 1e-9f && disc > 0)
        {
            var t = (-b - MathF.Sqrt(disc)) / a;
            var y = origin.Y + t * d.Y;
            if (t > 0 && y >= 0 && y <= CylinderHeight) { best = t; surface = 0; }
        }
        if (MathF.Abs(d.Y) > 1e-9f)
        {
            var t = (CylinderHeight - origin.Y) / d.Y;
            var p = origin + t * d;
            if (t > 0 && t < best && p.X * p.X + p.Z * p.Z <= CylinderRadius * CylinderRadius) { best = t; surface = 1; }
            t = -origin.Y / d.Y;
            p = origin + t * d;
            if (t > 0 && t < best && MathF.Abs(p.X) < 0.6f && MathF.Abs(p.Z) < 0.6f) { best = t; surface = 2; }
        }
        if (surface == 3)
        {
            // The room: a sphere of 3 m round the origin, seen from inside.
            var bb = Vector3.Dot(origin, d);
            best = -bb + MathF.Sqrt(bb * bb - (origin.LengthSquared() - 9));
        }
        return (origin + best * d, surface);
    }

    static (float, float, float) Colour((Vector3 Point, int Surface) hit)
    {
        var p = hit.Point;
        return hit.Surface switch
        {
            0 or 1 => Paint(p * 120, 0.9f, 0.5f, 0.3f),
            2 => Paint(p * 60 + new Vector3(7, 0, 3), 0.4f, 0.6f, 0.8f),
            _ => Paint(p * 8 + new Vector3(1, 2, 3), 0.7f, 0.7f, 0.6f),
        };
    }

    /// <summary>A tinted sum of value noise over three octaves: texture everywhere, as photos of a painted object have.</summary>
    static (float, float, float) Paint(Vector3 p, float r, float g, float b)
    {
        var n = 0.5f * Noise(p) + 0.3f * Noise(p * 2.1f + new Vector3(5)) + 0.2f * Noise(p * 4.3f + new Vector3(9));
        var shade = 0.15f + 0.8f * n;
        return (Math.Clamp(shade * r + 0.1f, 0, 1), Math.Clamp(shade * g + 0.1f, 0, 1), Math.Clamp(shade * b + 0.1f, 0, 1));
    }

    static float Noise(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float At(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz);
        return Lerp(
            Lerp(Lerp(At(0, 0, 0), At(1, 0, 0), fx), Lerp(At(0, 1, 0), At(1, 1, 0), fx), fy),
            Lerp(Lerp(At(0, 0, 1), At(1, 0, 1), fx), Lerp(At(0, 1, 1), At(1, 1, 1), fx), fy), fz);
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    static float Hash(int x, int y, int z)
    {
        var h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffffff) / (float)0xffffff;
    }

    static byte[] WithChunk(byte[] png, byte[] data)
    {
        const int afterHeader = 8 + 25;
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "iTXt"u8.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return [.. png.AsSpan(0, afterHeader), .. chunk, .. png.AsSpan(afterHeader)];
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xffffffffu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
