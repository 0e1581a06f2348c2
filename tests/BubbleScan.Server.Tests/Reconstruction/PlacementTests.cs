/*
 * Checks the placement that carries a mesh between world and model coordinates, for a level plane,
 * a tilted one and one standing nearly upright. A two-point mesh with a known footprint goes
 * through ModelPlacement.Of, and the JSON it gives is parsed back into a rotation and a position.
 * Direction, origin and the round trip are then checked against those parsed numbers.
 */
using System.Numerics;
using System.Text.Json;
using BubbleScan.Server.Reconstruction;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class PlacementTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.2f, 1f, -0.1f)]
    [InlineData(0.99f, 0.1f, 0f)]
    public void ModelJson_MapsUpToThePlaneNormal_WithItsOriginOnThePlaneUnderTheFootprint(float nx, float ny, float nz)
    {
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var planePoint = new Vector3(0.3f, 0.8f, -0.4f);
        var bounds = new ScanBounds(planePoint + 0.1f * normal, 0.2f, planePoint, normal);
        // Two points standing 5 cm and 9 cm above the plane on either side of a footprint centred 2 cm off the plane point.
        var across = Vector3.Normalize(Vector3.Cross(normal, new Vector3(0.3f, 0.1f, 0.9f)));
        // The step runs at right angles to the normal, so it stays on the plane. The two mesh
        // points lie 3 cm to either side of here, which makes this the middle of their footprint.
        var footprint = planePoint + 0.02f * across;
        var mesh = new TriangleMesh([footprint + 0.03f * across + 0.05f * normal, footprint - 0.03f * across + 0.09f * normal], []);

        var placement = ModelPlacement.Of(mesh, bounds);
        using var json = JsonDocument.Parse(placement.Json());
        var r = json.RootElement.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var p = json.RootElement.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        var position = new Vector3(p[0], p[1], p[2]);

        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The dot product of two unit vectors is the cosine of their angle, so this allows less
        // than 1° of tilt.
        Assert.True(Vector3.Dot(up, normal) > MathF.Cos(MathF.PI / 180), $"+Y maps to {up}, not {normal}");
        Assert.Equal(0, Vector3.Dot(position - planePoint, normal), 5);
        Assert.True(Vector3.Distance(position, footprint) < 1e-5f, $"origin {position}, footprint {footprint}");
        // The OBJ's coordinates go back to the world through the file's rotation and position alone.
        foreach (var world in mesh.Positions)
            Assert.True(Vector3.Distance(Vector3.Transform(placement.ToModel(world), rotation) + position, world) < 1e-5f);
        Assert.Equal(0.05f, placement.ToModel(mesh.Positions[0]).Y, 5);
    }
}
