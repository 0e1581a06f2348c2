/*
 * Fills the caller's list with feature points spread at random over quads, box faces and mesh
 * triangles, each with its face's flat normal and an owner number. A box is split into quads and a
 * mesh into triangles, and both turn area times density into a whole number of points by the same
 * rounding. The draws come from the Random passed in, so a seed repeats its points only while
 * surfaces are sampled in the same order.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>Scatters feature points over surfaces at a density per square metre (seeded, so runs repeat).</summary>
static class FeatureSampler
{
    public static void SampleQuad(Vector3 corner, Vector3 edgeU, Vector3 edgeV, float density, int owner, Random random, List<FeaturePoint> into)
    {
        // The order of the edges picks the side: +X then +Y gives a normal along -Z, and swapping
        // them flips it.
        var cross = Vector3.Cross(edgeV, edgeU);
        float area = cross.Length();
        // Leaves before the division by area, and without using up a random draw.
        if (area <= 0 || density <= 0) return;
        var normal = cross / area;
        int count = Count(area * density, random);
        for (int i = 0; i < count; i++)
            into.Add(new FeaturePoint(corner + edgeU * random.NextSingle() + edgeV * random.NextSingle(), normal, owner));
    }

    public static void SampleBox(Vector3 min, Vector3 max, BoxFaces faces, float density, int owner, Random random, List<FeaturePoint> into)
    {
        var s = max - min;
        Vector3 x = new(s.X, 0, 0), y = new(0, s.Y, 0), z = new(0, 0, s.Z);
        // Each face starts at the corner and runs along the edges that make its normal point out
        // of the box.
        if (faces.HasFlag(BoxFaces.NegZ)) SampleQuad(min, x, y, density, owner, random, into);
        if (faces.HasFlag(BoxFaces.PosZ)) SampleQuad(min + z + x, -x, y, density, owner, random, into);
        if (faces.HasFlag(BoxFaces.NegX)) SampleQuad(min + z, -z, y, density, owner, random, into);
        if (faces.HasFlag(BoxFaces.PosX)) SampleQuad(min + x, z, y, density, owner, random, into);
        if (faces.HasFlag(BoxFaces.PosY)) SampleQuad(min + y, x, z, density, owner, random, into);
        if (faces.HasFlag(BoxFaces.NegY)) SampleQuad(min + z, x, -z, density, owner, random, into);
    }

    /// <summary>Points on the mesh's triangles, picked in proportion to their area.</summary>
    public static void SampleMesh(Mesh mesh, Matrix4x4 transform, float density, int owner, Random random, List<FeaturePoint> into)
    {
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(p[t[i]], transform);
            var b = Vector3.Transform(p[t[i + 1]], transform);
            var c = Vector3.Transform(p[t[i + 2]], transform);
            var cross = Vector3.Cross(b - a, c - a);
            float twiceArea = cross.Length();
            // Triangles with almost no area would give no usable normal in the division below.
            if (twiceArea < 1e-12f) continue;
            int count = Count(twiceArea / 2 * density, random);
            // The vertex normals say which side is outside whatever the winding of the file.
            var normal = cross / twiceArea;
            if (mesh.Normals.Length == p.Length)
            {
                // Only the sign of this sum against the face normal counts, so it needs no
                // normalizing.
                var n = Vector3.TransformNormal(mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]], transform);
                if (Vector3.Dot(n, normal) < 0) normal = -normal;
            }
            for (int k = 0; k < count; k++)
            {
                // The square root spreads points evenly; without it they would crowd towards
                // corner a. A draw of 0.25 gives r1 = 0.5, as a quarter of the area lies in the
                // half nearest a.
                float r1 = MathF.Sqrt(random.NextSingle()), r2 = random.NextSingle();
                into.Add(new FeaturePoint(a * (1 - r1) + b * (r1 * (1 - r2)) + c * (r1 * r2), normal, owner));
            }
        }
    }

    // A fractional expectation becomes a whole count that keeps the same mean.
    static int Count(float expected, Random random)
    {
        // An expected 2.3 gives 2 points, and a third with probability 0.3, so tiny triangles
        // still get their share over a whole mesh.
        int whole = (int)expected;
        return whole + (random.NextSingle() < expected - whole ? 1 : 0);
    }
}
