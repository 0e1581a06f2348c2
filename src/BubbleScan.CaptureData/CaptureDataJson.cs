/*
 * Turns capture data into one JSON object and back. The text methods only wrap the byte versions
 * in UTF-8. Property names are literals repeated in WriteUtf8 and FromElement, so a name changed
 * in one must change in the other. Reading parses the bytes, checks the version, then builds the
 * object; what the helpers throw on a wrong shape ends as null in Read.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BubbleScan.CaptureData;

/// <summary>
/// The compact JSON text of <see cref="CaptureData"/>. Numbers are written culture-invariant; members
/// that are not known are left out, and a reader treats a missing member as unknown.
/// </summary>
public static class CaptureDataJson
{
    public static string Write(CaptureData d) => Encoding.UTF8.GetString(WriteUtf8(d));

    public static byte[] WriteUtf8(CaptureData d)
    {
        using var buffer = new MemoryStream(512);
        // Closing this block disposes the writer, which flushes its pending text into the buffer;
        // ToArray before that would return cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("v", d.Version);
            w.WriteNumber("width", d.Width);
            w.WriteNumber("height", d.Height);
            w.WriteNumber("fx", d.Fx);
            w.WriteNumber("fy", d.Fy);
            w.WriteNumber("cx", d.Cx);
            w.WriteNumber("cy", d.Cy);
            WriteArray(w, "position", d.Position.X, d.Position.Y, d.Position.Z);
            WriteArray(w, "rotation", d.Rotation.X, d.Rotation.Y, d.Rotation.Z, d.Rotation.W);
            w.WriteString("tracking", d.TrackingState);
            // A null optional writes no property at all rather than a JSON null, which Vector3Of
            // would reject on reading.
            if (d.SphereCenter is { } c) WriteArray(w, "sphereCenter", c.X, c.Y, c.Z);
            if (d.SphereRadius is { } r) w.WriteNumber("sphereRadius", r);
            if (d.PlanePoint is { } p) WriteArray(w, "planePoint", p.X, p.Y, p.Z);
            if (d.PlaneNormal is { } n) WriteArray(w, "planeNormal", n.X, n.Y, n.Z);
            w.WriteNumber("shot", d.Shot);
            w.WriteNumber("build", d.Build);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the JSON text; null when it is not a capture-data object of a known version.</summary>
    public static CaptureData? Read(ReadOnlySpan<byte> utf8)
    {
        try
        {
            // Parse takes memory, not a span, hence the copy. The document can be disposed on
            // return because FromElement has copied its values out by then.
            using var doc = JsonDocument.Parse(utf8.ToArray());
            return FromElement(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    public static CaptureData? Read(string text) => Read(Encoding.UTF8.GetBytes(text));

    static CaptureData? FromElement(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) return null;
        // A missing version or any but the current one gives null before other members are read.
        if (!o.TryGetProperty("v", out var v) || v.GetInt32() != CaptureData.CurrentVersion) return null;
        // Members read with GetProperty are required: a missing one throws KeyNotFoundException,
        // and the whole read gives null. Those read with TryGetProperty may be absent, but one
        // present with the wrong type still fails the whole read.
        return new CaptureData
        {
            Version = v.GetInt32(),
            Width = o.GetProperty("width").GetInt32(),
            Height = o.GetProperty("height").GetInt32(),
            Fx = o.GetProperty("fx").GetSingle(),
            Fy = o.GetProperty("fy").GetSingle(),
            Cx = o.GetProperty("cx").GetSingle(),
            Cy = o.GetProperty("cy").GetSingle(),
            Position = Vector3Of(o.GetProperty("position")),
            Rotation = QuaternionOf(o.GetProperty("rotation")),
            TrackingState = o.TryGetProperty("tracking", out var t) ? t.GetString() ?? "" : "",
            SphereCenter = o.TryGetProperty("sphereCenter", out var c) ? Vector3Of(c) : null,
            SphereRadius = o.TryGetProperty("sphereRadius", out var r) ? r.GetSingle() : null,
            PlanePoint = o.TryGetProperty("planePoint", out var p) ? Vector3Of(p) : null,
            PlaneNormal = o.TryGetProperty("planeNormal", out var n) ? Vector3Of(n) : null,
            Shot = o.TryGetProperty("shot", out var s) ? s.GetInt32() : 0,
            Build = o.TryGetProperty("build", out var b) ? b.GetInt32() : 0,
        };
    }

    /// <summary>
    /// A NaN or infinite value makes WriteNumberValue throw ArgumentException, since JSON has no
    /// such numbers.
    /// </summary>
    static void WriteArray(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var x in values) w.WriteNumberValue(x);
        w.WriteEndArray();
    }

    static Vector3 Vector3Of(JsonElement a)
    {
        if (a.GetArrayLength() != 3) throw new FormatException("a vector has three numbers");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    static Quaternion QuaternionOf(JsonElement a)
    {
        // The order is X, Y, Z, W, as WriteUtf8 writes it, so the identity rotation is [0,0,0,1].
        if (a.GetArrayLength() != 4) throw new FormatException("a rotation has four numbers");
        return new Quaternion(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
    }
}
