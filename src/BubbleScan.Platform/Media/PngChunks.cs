using System.Buffers.Binary;
using System.IO.Hashing;

namespace BubbleScan.Platform.Media;

/// <summary>PNG file layout shared by the encoder and the decoder.</summary>
internal static class PngChunks
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public const uint Ihdr = 0x49484452, Plte = 0x504C5445, Idat = 0x49444154, Iend = 0x49454E44, Trns = 0x74524E53, Itxt = 0x69545874;

    /// <summary>Bytes a chunk adds around its data: length, type, CRC.</summary>
    public const int Overhead = 12;

    /// <summary>CRC of a chunk: it covers the type and the data, not the length.</summary>
    public static uint Crc(ReadOnlySpan<byte> typeAndData) => Crc32.HashToUInt32(typeAndData);

    /// <summary>Writes a whole chunk into <paramref name="dest"/> and returns the bytes written.</summary>
    public static int Write(Span<byte> dest, uint type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteInt32BigEndian(dest, data.Length);
        BinaryPrimitives.WriteUInt32BigEndian(dest[4..], type);
        data.CopyTo(dest[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(dest[(8 + data.Length)..], Crc(dest.Slice(4, 4 + data.Length)));
        return Overhead + data.Length;
    }
}
