using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BubbleScan.Platform.Media.Checksums;

/// <summary>The zlib stream checksum, with the combine step that lets bands be summed in parallel.</summary>
public static class Adler32
{
    private const uint Base = 65521;

    // Largest run of bytes whose sums cannot overflow 32 bits before the modulo.
    private const int MaxRun = 5552;

    // The same run cut to whole 32-byte vectors.
    private const int MaxVectorRun = MaxRun / 32 * 32;

    public const uint Initial = 1;

    public static uint Update(uint adler, ReadOnlySpan<byte> data)
    {
        uint s1 = adler & 0xFFFF, s2 = adler >> 16;
        if (Avx2.IsSupported)
            while (data.Length >= 32)
            {
                int n = Math.Min(data.Length, MaxVectorRun) & ~31;
                SumVectors(data[..n], ref s1, ref s2);
                data = data[n..];
            }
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

    /// <summary>
    /// One run of whole 32-byte blocks. Byte j of an n-byte run adds (n - j) times to s2; that weight
    /// splits into 32 for every later block, summed through the running block sums, plus 32 - j mod 32
    /// inside its own block, a multiply-add against fixed weights.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SumVectors(ReadOnlySpan<byte> run, ref uint s1, ref uint s2)
    {
        var weights = Vector256.Create((sbyte)32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17,
            16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1);
        var ones = Vector256.Create((short)1);
        var sums = Vector256<uint>.Zero;      // byte sums so far, in four lanes
        var earlier = Vector256<uint>.Zero;   // the sums as they stood before each block
        var weighted = Vector256<int>.Zero;   // the in-block weighted sums
        ref byte start = ref MemoryMarshal.GetReference(run);
        for (int i = 0; i < run.Length; i += 32)
        {
            var bytes = Vector256.LoadUnsafe(ref start, (nuint)i);
            earlier += sums;
            sums += Avx2.SumAbsoluteDifferences(bytes, Vector256<byte>.Zero).AsUInt32();
            weighted += Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(bytes, weights), ones);
        }
        ulong b2 = s2 + (ulong)s1 * (uint)run.Length + 32UL * Vector256.Sum(earlier) + (ulong)Vector256.Sum(weighted.AsUInt32());
        s1 = (uint)((s1 + Vector256.Sum(sums)) % Base);
        s2 = (uint)(b2 % Base);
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
