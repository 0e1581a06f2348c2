using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// The model's own frame: metres, +Y along the support plane's normal, the origin on the plane at the centre
/// of the object's footprint, so the viewer can stand the mesh on a tapped plane as it is. The rotation
/// and position map model coordinates to the photos' AR world (no scale).
/// </summary>
internal readonly record struct ModelPlacement(Vector3 Position, Quaternion Rotation, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ)
{
    public static ModelPlacement Of(TriangleMesh mesh, ScanBounds bounds)
    {
        var y = Vector3.Normalize(bounds.PlaneNormal);
        var reference = MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var x = Vector3.Normalize(reference - Vector3.Dot(reference, y) * y);
        var z = Vector3.Cross(x, y);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in mesh.Positions)
        {
            var offset = p - bounds.PlanePoint;
            var px = Vector3.Dot(offset, x);
            var pz = Vector3.Dot(offset, z);
            minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
            minZ = Math.Min(minZ, pz); maxZ = Math.Max(maxZ, pz);
        }
        var origin = bounds.PlanePoint + (minX + maxX) / 2 * x + (minZ + maxZ) / 2 * z;
        // Rows are the images of the model's axes: Vector3.Transform(v, rows) = v.X·x + v.Y·y + v.Z·z.
        var rows = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return new ModelPlacement(origin, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rows)), x, y, z);
    }

    public Vector3 ToModel(Vector3 world)
    {
        var offset = world - Position;
        return new Vector3(Vector3.Dot(offset, AxisX), Vector3.Dot(offset, AxisY), Vector3.Dot(offset, AxisZ));
    }

    public Vector3 DirectionToModel(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    /// <summary>model.json: {"position":[x,y,z],"rotation":[x,y,z,w]}, AR world = rotation · model + position.</summary>
    public string Json()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("position");
            w.WriteNumberValue(Position.X); w.WriteNumberValue(Position.Y); w.WriteNumberValue(Position.Z);
            w.WriteEndArray();
            w.WriteStartArray("rotation");
            w.WriteNumberValue(Rotation.X); w.WriteNumberValue(Rotation.Y); w.WriteNumberValue(Rotation.Z); w.WriteNumberValue(Rotation.W);
            w.WriteEndArray();
            w.WriteString("units", "metres");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
