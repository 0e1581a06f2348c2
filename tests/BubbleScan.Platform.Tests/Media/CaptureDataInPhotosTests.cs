/*
 * Embeds one fixed capture record in PNG and JPEG files and checks that it survives. Encode writes
 * the record, CaptureDataInImages.Find reads it back from the bytes, and a Pillow script extracts
 * the raw text to compare with JSON written out by hand. Further tests cover photos without a
 * record and the size limit of a JPEG comment.
 */
using System.Globalization;
using System.Numerics;
using BubbleScan.CaptureData;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using CaptureRecord = BubbleScan.CaptureData.CaptureData;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>The capture data that PNG and JPEG photos carry, read back by our reader and by Pillow.</summary>
public class CaptureDataInPhotosTests
{
    /// <summary>
    /// The fractions have short decimal forms, so the expected JSON can be written exactly. The
    /// pixel size must match the image from Pixels and the size asserted in the Pillow script.
    /// </summary>
    static readonly CaptureRecord Sample = new()
    {
        Width = 40, Height = 24, Fx = 20.75f, Fy = 20.75f, Cx = 20, Cy = 12,
        Position = new Vector3(0.25f, 1.5f, -1.125f),
        Rotation = new Quaternion(0, 0.6f, 0, 0.8f),
        TrackingState = "ExcessiveMotion",
        SphereCenter = new Vector3(0, 0.875f, 0.5f), SphereRadius = 0.125f,
        PlanePoint = new Vector3(0, 0.75f, 0.5f), PlaneNormal = Vector3.UnitY,
        Shot = 12, Build = 2,
    };

    // Written out by hand: what any reader must find, whatever the writer's culture.
    const string SampleJson =
        "{\"v\":1,\"width\":40,\"height\":24,\"fx\":20.75,\"fy\":20.75,\"cx\":20,\"cy\":12," +
        "\"position\":[0.25,1.5,-1.125],\"rotation\":[0,0.6,0,0.8],\"tracking\":\"ExcessiveMotion\"," +
        "\"sphereCenter\":[0,0.875,0.5],\"sphereRadius\":0.125,\"planePoint\":[0,0.75,0.5],\"planeNormal\":[0,1,0]," +
        "\"shot\":12,\"build\":2}";

    static Image Pixels()
    {
        var image = new Image(40, 24, PixelFormat.Rgb8);
        // The pattern repeats every 251 bytes while a row takes 120, so rows differ: row 0 starts
        // with 0 and row 1 with 840 mod 251 = 87. A flipped or shifted image would therefore not
        // compare equal.
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 7 % 251);
        return image;
    }

    /// <summary>
    /// Any format other than "png" is written as JPEG.
    /// </summary>
    static byte[] Encode(string format, Image image)
    {
        var output = new MemoryStream();
        if (format == "png")
            PngEncoder.Encode(image.Pixels, image.Width, image.Height, PixelFormat.Rgb8, bottomRowFirst: true, output,
                CaptureDataInImages.PngChunkData(Sample));
        else
            JpegEncoder.Encode(image, output, CaptureDataInImages.JpegCommentData(Sample));
        return output.ToArray();
    }

    [PillowTheory]
    [InlineData("png", "en-US")]
    [InlineData("png", "fr-FR")]
    [InlineData("jpg", "en-US")]
    [InlineData("jpg", "fr-FR")]
    public void Photo_CarriesTheCaptureDataThatPillowAndOurReaderFind(string format, string culture)
    {
        var image = Pixels();
        var saved = CultureInfo.CurrentCulture;
        byte[] file;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // The culture is changed only while encoding and restored even if that throws, or it would
        // leak into whatever runs next on this thread. French writes 20.75 with a comma, which
        // would break the JSON if the writer followed the culture.
        try { file = Encode(format, image); }
        finally { CultureInfo.CurrentCulture = saved; }

        Assert.Equal(Sample, CaptureDataInImages.Find(file));
        // Only PNG is lossless, so only there can the pixels be compared exactly.
        if (format == "png") Assert.Equal(image.Pixels, PpmWriter.Pixels(PngDecoder.Decode(file)));

        string dir = Directory.CreateTempSubdirectory("capture").FullName;
        try
        {
            string path = Path.Combine(dir, "photo." + format);
            File.WriteAllBytes(path, file);
            // Pillow gives a PNG's iTXt text by keyword and a JPEG's COM segment as its comment.
            string text = PngPillow.RunScript("""
                import sys
                from PIL import Image
                im = Image.open(sys.argv[1]); im.load()
                assert im.size == (40, 24), im.size
                if im.format == "PNG":
                    text = im.text["bubblescan:capture"]
                else:
                    comment = im.info["comment"].decode("utf-8")
                    assert comment.startswith("bubblescan:capture "), comment
                    text = comment[len("bubblescan:capture "):]
                open(sys.argv[1] + ".json", "w", encoding="utf-8").write(text)
                """, path);
            // Compares the text itself, not parsed values, so key order and number format are
            // fixed too.
            Assert.Equal(SampleJson, File.ReadAllText(path + ".json"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void PhotoWithoutCaptureData_HasNoTextChunkOrComment()
    {
        var image = Pixels();
        var png = PngEncoder.Encode(image);
        var jpeg = JpegEncoder.Encode(image);
        Assert.Null(CaptureDataInImages.Find(png));
        Assert.Null(CaptureDataInImages.Find(jpeg));
        Assert.Equal(-1, png.AsSpan().IndexOf("iTXt"u8));
        // FF FE is the JPEG comment marker. Compressed scan data follows an FF byte with a stuffed
        // 00, so pixels cannot produce this pair.
        Assert.Equal(-1, jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xFE }));
    }

    [Fact]
    public void Jpeg_RefusesACommentLongerThanASegmentHolds()
    {
        var image = Pixels();
        // The longest allowed comment must pass without an exception; one byte more must be
        // refused.
        JpegEncoder.Encode(image, Stream.Null, new byte[JpegEncoder.MaxCommentLength]);
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(image, Stream.Null, new byte[JpegEncoder.MaxCommentLength + 1]));
    }
}
