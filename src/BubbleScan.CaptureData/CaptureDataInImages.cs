using System.Buffers.Binary;
using System.Text;

namespace BubbleScan.CaptureData;

/// <summary>
/// Where a photo carries its capture data: in a PNG, an uncompressed iTXt chunk with the keyword
/// "bubblescan:capture" before the image data; in a JPEG, a COM segment whose text starts with
/// "bubblescan:capture ". Encoders write the payloads built here; readers find them again.
/// </summary>
public static class CaptureDataInImages
{
    public const string Keyword = "bubblescan:capture";
    public const string JpegCommentPrefix = Keyword + " ";

    /// <summary>The data of an iTXt chunk: keyword, NUL, no compression, empty language and translated keyword, UTF-8 text.</summary>
    public static byte[] PngChunkData(CaptureData data)
    {
        var json = CaptureDataJson.WriteUtf8(data);
        var keyword = Encoding.ASCII.GetBytes(Keyword);
        var chunk = new byte[keyword.Length + 5 + json.Length];
        keyword.CopyTo(chunk, 0);
        // NUL after the keyword, compression flag 0, method 0, NUL (no language), NUL (no translation).
        json.CopyTo(chunk, keyword.Length + 5);
        return chunk;
    }

    /// <summary>The text of a JPEG COM segment (without its marker and length).</summary>
    public static byte[] JpegCommentData(CaptureData data)
    {
        var prefix = Encoding.ASCII.GetBytes(JpegCommentPrefix);
        var json = CaptureDataJson.WriteUtf8(data);
        var text = new byte[prefix.Length + json.Length];
        prefix.CopyTo(text, 0);
        json.CopyTo(text, prefix.Length);
        return text;
    }

    /// <summary>The capture data of a PNG or JPEG file's bytes; null when it has none (or is neither).</summary>
    public static CaptureData? Find(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 8 && file[0] == 0x89 && file[1] == (byte)'P') return FindInPng(file);
        if (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8) return FindInJpeg(file);
        return null;
    }

    /// <summary>Looks through the chunks before the first IDAT.</summary>
    public static CaptureData? FindInPng(ReadOnlySpan<byte> file)
    {
        int at = 8;
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || at + 12L + length > file.Length) return null;
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return null;
            if (type.SequenceEqual("iTXt"u8)) { var found = FromChunk(data); if (found is not null) return found; }
            at += 12 + length;
        }
        return null;
    }

    static CaptureData? FromChunk(ReadOnlySpan<byte> data)
    {
        var keyword = Encoding.ASCII.GetBytes(Keyword);
        if (data.Length < keyword.Length + 5 || !data[..keyword.Length].SequenceEqual(keyword) || data[keyword.Length] != 0)
            return null;
        if (data[keyword.Length + 1] != 0) return null; // compressed text is not ours
        var rest = data[(keyword.Length + 3)..];
        int language = rest.IndexOf((byte)0);
        if (language < 0) return null;
        rest = rest[(language + 1)..];
        int translated = rest.IndexOf((byte)0);
        if (translated < 0) return null;
        return CaptureDataJson.Read(rest[(translated + 1)..]);
    }

    /// <summary>Looks through the marker segments before the start of scan.</summary>
    public static CaptureData? FindInJpeg(ReadOnlySpan<byte> file)
    {
        var prefix = Encoding.ASCII.GetBytes(JpegCommentPrefix);
        int at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF) return null;
            byte marker = file[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker == 0xDA || marker == 0xD9) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (length < 2 || at + 2 + length > file.Length) return null;
            var body = file.Slice(at + 4, length - 2);
            if (marker == 0xFE && body.StartsWith(prefix)) return CaptureDataJson.Read(body[prefix.Length..]);
            at += 2 + length;
        }
        return null;
    }
}
