using System.Numerics;
using BubbleScan.Server.Reconstruction;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class SeamLevellingTests
{
    /// <summary>A flat patch on the table split into two charts, the left one coloured from photo 0, the right from photo 1.</summary>
    static (TriangleMesh Mesh, int[] FaceChart) TwoCharts()
    {
        const int cells = 8;
        var positions = new List<Vector3>();
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
            positions.Add(new Vector3(-0.04f + 0.01f * x, 0, -0.04f + 0.01f * z));
        var triangles = new List<int>();
        var faceChart = new List<int>();
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
            triangles.AddRange([a, c, b, b, c, d]);
            faceChart.AddRange(x < cells / 2 ? [0, 0] : [1, 1]);
        }
        return (new TriangleMesh(positions, triangles), faceChart.ToArray());
    }

    static ScanView PlainPhoto(Vector3 position, (byte R, byte G, byte B) colour, int photo)
    {
        var scene = new SyntheticScan { Width = 64, Height = 64, Focal = 60 };
        var data = scene.Pose(position, Vector3.Zero, photo);
        var camera = new PinholeCamera(data, 1);
        var rgb = new byte[64 * 64 * 3];
        for (var i = 0; i < 64 * 64; i++) (rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2]) = colour;
        return new ScanView(photo, data, camera, new float[64 * 64], camera, rgb);
    }

    [Theory]
    // One photo exposed darker by a fifth: the charts' gains meet halfway (in logarithms) so the seam disappears.
    [InlineData(200, 150, 100, 160, 120, 80)]
    // A tint on one photo only: each channel is levelled on its own.
    [InlineData(200, 150, 100, 200, 120, 100)]
    // Alike photos: nothing changes.
    [InlineData(120, 120, 120, 120, 120, 120)]
    public void Gains_MakeBothPhotosAgreeAtTheSeam(byte r0, byte g0, byte b0, byte r1, byte g1, byte b1)
    {
        var (mesh, faceChart) = TwoCharts();
        ScanView[] views = [PlainPhoto(new Vector3(-0.1f, 0.3f, 0.05f), (r0, g0, b0), 0), PlainPhoto(new Vector3(0.1f, 0.3f, 0.05f), (r1, g1, b1), 1)];

        var (gains, before, after) = SeamLevelling.Gains(mesh, views, [0, 1], faceChart);

        var left = new Vector3(r0, g0, b0) * gains[0];
        var right = new Vector3(r1, g1, b1) * gains[1];
        for (var channel = 0; channel < 3; channel++)
        {
            // Within about one level of 255 (the logarithms carry one level added against black).
            Assert.InRange(left[channel] - right[channel], -1.5f, 1.5f);
            // Neither photo is taken as the truth: the pair keeps its mean brightness.
            Assert.InRange(gains[0][channel] * gains[1][channel], 0.97f, 1.03f);
        }
        // The step it reports is the photos' own before and the levelled one after.
        Assert.Equal((Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1)) / 3f, before, 0.01f);
        Assert.InRange(after, 0, 1.5f);
    }

    [Fact]
    public void Gains_LeaveAChartWithoutLabelledNeighboursAlone()
    {
        var (mesh, faceChart) = TwoCharts();
        ScanView[] views = [PlainPhoto(new Vector3(-0.1f, 0.3f, 0.05f), (200, 150, 100), 0)];

        var (gains, _, _) = SeamLevelling.Gains(mesh, views, [0, -1], faceChart);

        Assert.Equal(Vector3.One, gains[0]);
        Assert.Equal(Vector3.One, gains[1]);
    }
}
