/*
 * Checks capture data as JSON text, as a camera model and as metadata embedded in PNG and JPEG
 * files. One sample record is written and read back through each form and compared by value, so a
 * field lost on the way fails the test. The image tests build minimal files byte by byte to
 * control where the data sits, and a real photo checks the same reader against fixed values.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BubbleScan.CaptureData;

namespace BubbleScan.CaptureData.Tests;

public class CaptureDataTests
{
    static readonly CaptureData Sample = new()
    {
        Width = 540, Height = 960, Fx = 831.38f, Fy = 831.38f, Cx = 270, Cy = 480,
        Position = new Vector3(0.25f, 1.5f, -1.125f),
        Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.25f, 0),
        SphereCenter = new Vector3(0, 0.9f, 0.5f), SphereRadius = 0.15f,
        PlanePoint = new Vector3(0, 0.75f, 0.5f), PlaneNormal = Vector3.UnitY,
        Shot = 12, Build = 2,
    };

    [Theory]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    public void Json_RoundTripsUnderAnyCulture(string culture)
    {
        // French writes 831,38 with a comma, which would break the JSON, so the text must keep the
        // point under either culture. The old culture is put back in the finally block for
        // whatever runs next.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var text = CaptureDataJson.Write(Sample);
            Assert.Contains("\"fx\":831.38", text);
            Assert.Contains("\"position\":[0.25,1.5,-1.125]", text);
            Assert.Equal(Sample, CaptureDataJson.Read(text));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Json_LeavesUnknownSphereAndPlaneOut()
    {
        // Unknown values are left out of the text rather than written as null, and come back as
        // null.
        var before = Sample with { SphereCenter = null, SphereRadius = null, PlanePoint = null, PlaneNormal = null, Build = 0 };
        var text = CaptureDataJson.Write(before);
        Assert.DoesNotContain("sphere", text);
        Assert.DoesNotContain("plane", text);
        Assert.Equal(before, CaptureDataJson.Read(text));
    }

    /// <summary>
    /// In turn: no text, an array, another version number, missing fields, and a position with two
    /// numbers instead of three. Each gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"v\":2,\"width\":1}")]
    [InlineData("{\"v\":1,\"width\":540}")]
    [InlineData("{\"v\":1,\"width\":540,\"height\":960,\"fx\":1,\"fy\":1,\"cx\":0,\"cy\":0,\"position\":[1,2],\"rotation\":[0,0,0,1]}")]
    public void Json_RefusesWhatIsNotCaptureData(string text) => Assert.Null(CaptureDataJson.Read(text));

    [Fact]
    public void Project_FollowsTheCameraFrame()
    {
        // A camera at (1, 2, 3) turned 90° to its left about +Y: its forward (+Z) looks along world −X.
        var d = new CaptureData
        {
            Width = 100, Height = 200, Fx = 50, Fy = 50, Cx = 50, Cy = 100,
            Position = new Vector3(1, 2, 3), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2),
        };
        // 2 m ahead, 0.4 m to the camera's right (camera right is world +Z) and 0.2 m up.
        var right = Vector3.Transform(Vector3.UnitX, d.Rotation);
        Assert.Equal(0f, right.X, 5); Assert.Equal(1f, right.Z, 5);
        // Relative to the camera the point is (-2, 0.2, 0.4): 2 m deep, 0.4 right, 0.2 up. The
        // pixel is x = 50 + 50 * 0.4 / 2 = 60 and y = 100 - 50 * 0.2 / 2 = 95, as y grows
        // downwards.
        Assert.True(d.Project(new Vector3(-1, 2.2f, 3.4f), out var pixel, out var depth));
        Assert.Equal(2f, depth, 4);
        Assert.Equal(50 + 50 * 0.4f / 2, pixel.X, 3);
        Assert.Equal(100 - 50 * 0.2f / 2, pixel.Y, 3);
        // This point is 2 m behind the camera, so it has no pixel.
        Assert.False(d.Project(new Vector3(3, 2, 3), out _, out _));
        // The way back: the pixel's ray is the normalised offset, with X = -2 / sqrt(4.2), about
        // -0.976.
        var ray = d.RayDirection(pixel);
        Assert.Equal(Vector3.Normalize(new Vector3(-2, 0.2f, 0.4f)).X, ray.X, 4);
    }

    [Fact]
    public void Png_ChunkIsFoundBeforeTheImageData()
    {
        var chunk = CaptureDataInImages.PngChunkData(Sample);
        // An iTXt chunk starts with its keyword and a zero, then two zero bytes for uncompressed
        // text and two empty strings, each ended by a zero. That is 18 + 5 bytes, so the JSON's
        // brace is the 24th.
        Assert.Equal("bubblescan:capture\0\0\0\0\0{", Encoding.UTF8.GetString(chunk, 0, 24));
        var png = Png(("IHDR", new byte[13]), ("iTXt", chunk), ("IDAT", new byte[4]), ("IEND", []));
        Assert.Equal(Sample, CaptureDataInImages.Find(png));
        // The same chunk after IDAT is not found: the search stops at the image data.
        var late = Png(("IHDR", new byte[13]), ("IDAT", new byte[4]), ("iTXt", chunk), ("IEND", []));
        Assert.Null(CaptureDataInImages.Find(late));
    }

    [Fact]
    public void Jpeg_CommentIsFoundBeforeTheScan()
    {
        var text = CaptureDataInImages.JpegCommentData(Sample);
        // Start of image, a small APP0 segment the reader has to step over, then the comment
        // marker. A segment's length is big-endian and counts its own two bytes, hence the + 2
        // below.
        var jpeg = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1, 2, 0xFF, 0xFE };
        jpeg.Add((byte)((text.Length + 2) >> 8)); jpeg.Add((byte)(text.Length + 2));
        jpeg.AddRange(text);
        // The start-of-scan marker, before which the comment must stand.
        jpeg.AddRange(new byte[] { 0xFF, 0xDA, 0, 2, 0xFF, 0xD9 });
        Assert.Equal(Sample, CaptureDataInImages.Find(jpeg.ToArray()));
        Assert.Null(CaptureDataInImages.Find(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 }));
    }

    [Fact]
    public void ServiceFixturePhoto_CarriesTheDataOfItsShot()
    {
        // A photo of the vase from the app's own headless scan, kept for the service side's tests.
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "screen_540x960_GuideSphereObject60.png"));
        var d = CaptureDataInImages.Find(file);
        Assert.NotNull(d);
        Assert.Equal((540, 960, 270f, 480f, "tracking"), (d.Width, d.Height, d.Cx, d.Cy, d.TrackingState));
        Assert.Equal(new Vector3(-0.00012450421f, 0.909956f, 0.40011603f), d.SphereCenter);
        Assert.Equal(new Vector3(0.2273905f, 1.1890931f, 0.7469868f), d.Position);
        Assert.Equal((0.5f, 1, 130), (d.SphereRadius, d.Build, d.Shot));
        // The stored pose, lens and sphere must agree with each other: the sphere's centre has to
        // land inside the photo.
        Assert.True(d.Project(d.SphereCenter!.Value, out var centre, out _));
        Assert.InRange(centre.X, 0, 540);
        Assert.InRange(centre.Y, 0, 960);
    }

    /// <summary>
    /// Writes the PNG signature, then each chunk as a big-endian length, type, data and CRC field.
    /// The length covers the data alone: 13 bytes give 0, 0, 0, 13.
    /// </summary>
    static byte[] Png(params (string type, byte[] data)[] chunks)
    {
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 };
        foreach (var (type, data) in chunks)
        {
            bytes.AddRange(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
            bytes.AddRange(Encoding.ASCII.GetBytes(type));
            bytes.AddRange(data);
            bytes.AddRange(new byte[4]); // the reader does not check CRCs; the decoders do
        }
        return bytes.ToArray();
    }
}
