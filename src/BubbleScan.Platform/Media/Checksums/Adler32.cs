namespace BubbleScan.Platform.Media.Checksums;

/// <summary>The zlib stream checksum, with the combine step that lets bands be summed in parallel.</summary>
public static class Adler32
{
    private const uint Base = 65521;

    // Largest run of bytes whose sums cannot overflow 32 bits before the modulo.
    private const int MaxRun = 5552;

    public const uint Initial = 1;

    public static uint Update(uint adler, ReadOnlySpan<byte> data)
    {
        uint s1 = adler & 0xFFFF, s2 = adler >> 16;
        while (data.Length > 0)
        {
            int n = Math.Min(data.Length, MaxRun);
            ReadOnlySpan<byte> run = data[..n];
            int i = 0;
            for (; i + 4 <= n; i += 4)
            {
                s1 += run[i]; s2 += s1;
                s1 += run[i + 1]; s2 += s1;
                s1 += run[i + 2]; s2 += s1;
                s1 += run[i + 3]; s2 += s1;
            }
            for (; i < n; i++) { s1 += run[i]; s2 += s1; }
            s1 %= Base;
            s2 %= Base;
            data = data[n..];
        }
        return s1 | (s2 << 16);
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(Initial, data);

    /// <summary>Checksum of first followed by second, given the second's checksum and length.</summary>
    public static uint Combine(uint first, uint second, long secondLength)
    {
        ulong rem = (ulong)(secondLength % Base);
        ulong a1 = first & 0xFFFF, b1 = first >> 16;
        ulong a2 = second & 0xFFFF, b2 = second >> 16;
        // s1 = a1 + a2 - 1; s2 = b1 + b2 + len2 * (a1 - 1), all modulo Base.
        ulong s1 = (a1 + a2 + Base - 1) % Base;
        ulong s2 = (b1 + b2 + rem * a1 % Base + Base - rem) % Base;
        return (uint)(s1 | (s2 << 16));
    }
}
