using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BubbleScan.Platform.Media.Deflate;

/// <summary>
/// Deflate made for filtered photo rows: the only matches are runs of one repeated byte (distance
/// 1), and every block of a fixed number of symbols gets Huffman codes of its own. Photo residuals
/// hold few longer matches, so a match finder costs far more than it saves, while the runs still
/// shrink flat areas to almost nothing. A block that would not shrink is stored as it is.
/// </summary>
internal static class RunDeflate
{
    // Symbols (literals and runs) per block. Each block's codes follow the picture's region, for a
    // header of a few dozen bytes and the work of building them; on 1080x1920 photos 64 Ki came out
    // both smaller and faster than 8 to 32 Ki. One short of it, a block of literals alone that does
    // not shrink fits one stored block.
    private const int BlockSymbols = StoredBytes;

    // Bytes per block at most, so that a run's place in its block fits beside its length.
    private const int MaxBlockBytes = 1 << 22;

    // A stored block holds at most this many bytes.
    private const int StoredBytes = 65535;

    // Shorter runs cost less as literals: in filtered photos the repeated byte is mostly a small
    // residual with a short code, and a run's length code takes the literals' code space. Tried
    // on a room photo from 3 (deflate's shortest match) to 16, 8 came out 4.6 % smaller than 3.
    private const int MinRun = 8;
    private const int MaxMatch = 258;

    private const int EndOfBlock = 256;
    private const int LiteralLengthSymbols = 286;

    /// <summary>
    /// Room the output needs for <paramref name="length"/> input bytes, whatever they hold. No block
    /// comes out longer than as stored pieces of up to 64 KiB, 6 bytes of header and padding each;
    /// every block but the last holds at least 64 KiB, so there are at most 2 pieces per 64 KiB, plus
    /// two. The closing empty block and the writer's 8 bytes of slack come on top.
    /// </summary>
    public static int MaxOutput(int length) => length + 6 * (2 * (length / StoredBytes) + 2) + 6 + 8;

    /// <summary>
    /// Writes <paramref name="data"/> as non-final blocks closed by an empty stored block, so that the
    /// output ends on a byte boundary and another part or a final block may follow it in the same
    /// stream. Matches never reach before the data. Returns the bytes written.
    /// </summary>
    public static int Compress(ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (output.Length < MaxOutput(data.Length)) throw new ArgumentException("output buffer too small", nameof(output));
        var writer = new BitWriter(output);
        int[] runs = ArrayPool<int>.Shared.Rent(BlockSymbols);
        try
        {
            for (int start = 0; start < data.Length;)
                start = WriteBlock(data, start, ref writer, runs);
        }
        finally { ArrayPool<int>.Shared.Return(runs); }
        writer.Write(0, 3); // BFINAL 0, stored
        writer.Align();
        writer.WriteBytes([0x00, 0x00, 0xFF, 0xFF]);
        return writer.Length;
    }

    /// <summary>Writes the block that starts at <paramref name="start"/> and returns where it ends.</summary>
    private static int WriteBlock(ReadOnlySpan<byte> data, int start, ref BitWriter writer, int[] runs)
    {
        Span<int> counts = stackalloc int[LiteralLengthSymbols];
        Span<int> literalCounts = stackalloc int[4 * 256];
        int runCount = 0, symbols = 0;
        long extraBits = 0;
        int dataEnd = Math.Min(data.Length, start + MaxBlockBytes);

        // Cut the block into literals and runs; a run repeats the byte before it.
        int i = start;
        if (i == 0) { literalCounts[data[0]]++; i = 1; symbols = 1; }
        while (i < dataEnd && symbols < BlockSymbols)
        {
            int scanEnd = (int)Math.Min(dataEnd, (long)i + BlockSymbols - symbols);
            int j = NextRun(data, i, scanEnd);
            CountLiterals(data[i..j], literalCounts);
            symbols += j - i;
            i = j;
            if (j == scanEnd) continue;
            byte repeated = data[j - 1];
            int stop = data[j..dataEnd].IndexOfAnyExcept(repeated);
            int length = stop < 0 ? dataEnd - j : stop;
            while (length >= MinRun && symbols < BlockSymbols)
            {
                int m = Math.Min(length, MaxMatch);
                runs[runCount++] = (j - start) << 9 | m;
                int code = LengthCode[m];
                counts[257 + code]++;
                extraBits += LengthExtraBits[code];
                j += m;
                length -= m;
                symbols++;
            }
            i = j; // a remainder shorter than a run goes out as literals
        }
        int end = i;
        for (int s = 0; s < 256; s++)
            counts[s] = literalCounts[s] + literalCounts[256 + s] + literalCounts[512 + s] + literalCounts[768 + s];
        counts[EndOfBlock] = 1;

        Span<byte> lengths = stackalloc byte[LiteralLengthSymbols];
        HuffmanLengths.Build(counts, 15, lengths);
        var header = new DynamicHeader(lengths);

        long dynamicBits = 3 + header.Bits + extraBits + runCount; // each run's distance code is one bit
        for (int s = 0; s < LiteralLengthSymbols; s++) dynamicBits += (long)counts[s] * lengths[s];
        long storedBits = (3 + 7 + 32) * ((end - start) / StoredBytes + 1) + 8L * (end - start);
        if (dynamicBits >= storedBits)
        {
            for (int at = start; at < end; at += StoredBytes) WriteStored(data[at..Math.Min(end, at + StoredBytes)], ref writer);
            return end;
        }

        Span<ushort> codes = stackalloc ushort[LiteralLengthSymbols];
        HuffmanLengths.Codes(lengths, codes);
        Span<uint> literalTable = stackalloc uint[256];
        for (int s = 0; s < 256; s++) literalTable[s] = codes[s] | (uint)lengths[s] << 16;

        writer.Write(2 << 1, 3); // BFINAL 0, dynamic Huffman codes
        header.Write(ref writer);
        int cursor = start;
        for (int r = 0; r < runCount; r++)
        {
            int at = start + (runs[r] >> 9), m = runs[r] & 511;
            WriteLiterals(data[cursor..at], literalTable, ref writer);
            int code = LengthCode[m];
            int symbol = 257 + code;
            writer.Add(codes[symbol], lengths[symbol]);
            writer.Add((uint)(m - LengthBase[code]), LengthExtraBits[code]);
            writer.Add(0, 1); // distance code 0: distance 1
            writer.Flush();
            cursor = at + m;
        }
        WriteLiterals(data[cursor..end], literalTable, ref writer);
        writer.Write(codes[EndOfBlock], lengths[EndOfBlock]);
        return end;
    }

    private static void WriteStored(ReadOnlySpan<byte> bytes, ref BitWriter writer)
    {
        writer.Write(0, 3);
        writer.Align();
        Span<byte> lengths = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(lengths, (ushort)bytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(lengths[2..], (ushort)~bytes.Length);
        writer.WriteBytes(lengths);
        writer.WriteBytes(bytes);
    }

    /// <summary>
    /// The first position from <paramref name="from"/> where <see cref="MinRun"/> bytes repeat the byte
    /// before them, or <paramref name="end"/>. Most of a photo is literals, so this looks at 32
    /// positions at a time: one bit per byte that equals the one before, and three shifted ANDs
    /// leave the bits that start eight such bytes in a row.
    /// </summary>
    private static int NextRun(ReadOnlySpan<byte> data, int from, int end)
    {
        ref byte origin = ref MemoryMarshal.GetReference(data);
        int j = from;
        if (Vector256.IsHardwareAccelerated)
            for (; j + 64 <= end; j += 32)
            {
                ulong low = Vector256.Equals(Vector256.LoadUnsafe(ref origin, (nuint)(j - 1)), Vector256.LoadUnsafe(ref origin, (nuint)j))
                    .ExtractMostSignificantBits();
                ulong high = Vector256.Equals(Vector256.LoadUnsafe(ref origin, (nuint)(j + 31)), Vector256.LoadUnsafe(ref origin, (nuint)(j + 32)))
                    .ExtractMostSignificantBits();
                ulong repeats = low | high << 32;
                repeats &= repeats >> 1;
                repeats &= repeats >> 2;
                repeats &= repeats >> 4;
                uint starts = (uint)repeats;
                if (starts != 0) return j + BitOperations.TrailingZeroCount(starts);
            }
        for (; j + MinRun <= end; j++)
            if (data.Slice(j, MinRun).IndexOfAnyExcept(data[j - 1]) < 0) return j;
        return end;
    }

    /// <summary>Counts into four interleaved tables so that repeats of one value don't wait on each other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountLiterals(ReadOnlySpan<byte> bytes, Span<int> counts)
    {
        ref int c = ref MemoryMarshal.GetReference(counts);
        int p = 0;
        for (; p + 4 <= bytes.Length; p += 4)
        {
            Unsafe.Add(ref c, bytes[p])++;
            Unsafe.Add(ref c, 256 + bytes[p + 1])++;
            Unsafe.Add(ref c, 512 + bytes[p + 2])++;
            Unsafe.Add(ref c, 768 + bytes[p + 3])++;
        }
        for (; p < bytes.Length; p++) Unsafe.Add(ref c, bytes[p])++;
    }

    /// <summary>Three codes of at most 15 bits fit between two stores of the accumulator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteLiterals(scoped ReadOnlySpan<byte> bytes, scoped ReadOnlySpan<uint> table, ref BitWriter writer)
    {
        ref uint t = ref MemoryMarshal.GetReference(table);
        int p = 0;
        for (; p + 3 <= bytes.Length; p += 3)
        {
            uint a = Unsafe.Add(ref t, bytes[p]), b = Unsafe.Add(ref t, bytes[p + 1]), c = Unsafe.Add(ref t, bytes[p + 2]);
            writer.Add(a & 0xFFFF, (int)(a >> 16));
            writer.Add(b & 0xFFFF, (int)(b >> 16));
            writer.Add(c & 0xFFFF, (int)(c >> 16));
            writer.Flush();
        }
        for (; p < bytes.Length; p++)
        {
            uint a = Unsafe.Add(ref t, bytes[p]);
            writer.Write(a & 0xFFFF, (int)(a >> 16));
        }
    }

    // Length codes 257..285: the shortest length of each and its extra bits.
    private static ReadOnlySpan<ushort> LengthBase =>
        [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];

    private static ReadOnlySpan<byte> LengthExtraBits =>
        [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];

    /// <summary>For each match length 3..258, its code less 257.</summary>
    private static readonly byte[] LengthCode = BuildLengthCodes();

    private static byte[] BuildLengthCodes()
    {
        var table = new byte[MaxMatch + 1];
        for (int code = 0; code < 28; code++)
            for (int m = LengthBase[code]; m < LengthBase[code] + (1 << LengthExtraBits[code]) && m < MaxMatch; m++)
                table[m] = (byte)code;
        table[MaxMatch] = 28; // 258 has a code of its own
        return table;
    }
}
