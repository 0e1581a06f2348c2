using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Formats.Pbm;
using SixLabors.ImageSharp.Formats.Png;

namespace BubbleScan.Server.Uploads;

/// <summary>
/// The image decoders the service trusts with uploaded bytes: exactly the formats the app's photo
/// writers make (PNG, JPEG and PPM). Leaving out the other decoders keeps their attack surface out.
/// </summary>
internal static class PhotoFormats
{
    /// <summary>Largest photo accepted, in pixels; a tiny file can declare a huge picture.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Width, height and format from the header; null when none of the decoders knows the bytes.</summary>
    public static IImageInfo? Identify(Configuration formats, byte[] encoded) =>
        Image.Identify(formats, new MemoryStream(encoded, writable: false));

    public static Configuration Create() =>
        new(new PngConfigurationModule(), new JpegConfigurationModule(), new PbmConfigurationModule());
}
