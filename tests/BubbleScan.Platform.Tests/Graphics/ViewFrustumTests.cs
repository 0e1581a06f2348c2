using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Tests.Graphics;

/// <summary>Spheres just inside and just outside each side of a view, whose sides are written out here.</summary>
public class ViewFrustumTests
{
    // 90° vertically at half as wide as high: a point shows while |y| <= z and |x| <= z / 2.
    static readonly ViewFrustum Frustum = new(CameraView.Perspective(90, 0.5f, 0.05f, 10), far: 10);

    // The side planes' distance from the centre (x, 0, 2) is (2|x| - 2) / sqrt(5); from (0, y, 2) it is (|y| - 2) / sqrt(2).
    public static TheoryData<string, Vector3, float, bool> Cases => new()
    {
        { "ahead", new(0, 0, 2), 0.1f, true },
        { "right, touching", new(1 + 0.5f * MathF.Sqrt(5) / 2 - 0.01f, 0, 2), 0.5f, true },
        { "right, clear", new(1 + 0.5f * MathF.Sqrt(5) / 2 + 0.01f, 0, 2), 0.5f, false },
        { "left, clear", new(-(1 + 0.5f * MathF.Sqrt(5) / 2 + 0.01f), 0, 2), 0.5f, false },
        { "above, touching", new(0, 2 + 0.5f * MathF.Sqrt(2) - 0.01f, 2), 0.5f, true },
        { "below, clear", new(0, -(2 + 0.5f * MathF.Sqrt(2) + 0.01f), 2), 0.5f, false },
        { "behind the eye", new(0, 0, -1), 0.5f, false },
        { "round the eye, reaching forward", new(0, 0, -0.3f), 0.5f, true },
        { "beyond the far end", new(0, 0, 10.6f), 0.5f, false },
        { "across the far end", new(0, 0, 10.4f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MayShow_IsFalseOnlyForSpheresWhollyOutside(string where, Vector3 centre, float radius, bool shows)
    {
        Assert.True(Frustum.MayShow(centre, radius) == shows, where);
    }
}
