using System.IO.Compression;
using BubbleScan.Platform.Media.Deflate;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>The photo deflate, read back by zlib's inflater (through .NET's DeflateStream).</summary>
public class RunDeflateTests
{
    static byte[] Inflate(ReadOnlySpan<byte> data)
    {
        var output = new byte[RunDeflate.MaxOutput(data.Length)];
        int n = RunDeflate.Compress(data, output);
        // The part ends on a byte boundary; a final empty fixed-codes block closes the stream.
        var stream = new MemoryStream();
        stream.Write(output, 0, n);
        stream.Write([0x03, 0x00]);
        stream.Position = 0;
        using var inflater = new DeflateStream(stream, CompressionMode.Decompress);
        var result = new MemoryStream();
        inflater.CopyTo(result);
        return result.ToArray();
    }

    public static TheoryData<string, int> Inputs => new()
    {
        // The first byte, then a run one short of the shortest, the shortest, a longest match and
        // a remainder one short of a run or just long enough.
        { "zeros", 1 }, { "zeros", 8 }, { "zeros", 9 }, { "zeros", 259 }, { "zeros", 266 }, { "zeros", 267 },
        // Longer than a block may hold, so a run goes on in the next block.
        { "zeros", 5_000_000 },
        { "random", 70_000 },     // stored blocks
        { "runs", 300_000 },      // runs of every length from 1 to 600 between literals
        { "skewed", 200_000 },    // Fibonacci counts: a tree deeper than 15 bits unless capped
        { "literals", 200_000 },  // more symbols than one block takes, cut mid-literals
        // Noise with one short run per block: each block is a little longer than a stored block
        // holds, the most stored pieces the output can need.
        { "noise-and-runs", 1_000_000 },
    };

    static byte[] Make(string kind, int length)
    {
        var data = new byte[length];
        var rng = new Random(length);
        switch (kind)
        {
            case "random":
                rng.NextBytes(data);
                break;
            case "runs":
                for (int i = 0, run = 1; i < length; run = run % 600 + 1)
                {
                    byte b = (byte)rng.Next(256);
                    for (int k = 0; k < run && i < length; k++) data[i++] = b;
                    if (i < length) data[i++] = (byte)(b + 1);
                }
                break;
            case "skewed":
                long a = 1, c = 1;
                int at = 0;
                for (int symbol = 0; at < length; symbol = (symbol + 1) % 26)
                {
                    for (long k = 0; k < a && at < length; k++) data[at++] = (byte)(symbol * 9);
                    (a, c) = (c, a + c);
                    if (c > 50_000) (a, c) = (1, 1);
                }
                // Shuffled, so that the counts stay skewed while runs stay short.
                rng.Shuffle(data);
                break;
            case "noise-and-runs":
                rng.NextBytes(data);
                for (int p = 65533; p + 9 < length; p += 65534 + 8) data.AsSpan(p, 9).Fill(data[p]);
                break;
            case "literals":
                for (int i = 0; i < length; i++) data[i] = (byte)(i % 2 == 0 ? rng.Next(8) : 255 - rng.Next(8));
                break;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Zlib_InflatesWhatWasDeflated(string kind, int length)
    {
        byte[] data = Make(kind, length);
        Assert.Equal(data, Inflate(data));
    }

    [Fact]
    public void IncompressibleData_GrowsOnlyByTheStoredBlocksHeaders()
    {
        var data = Make("random", 200_000);
        var output = new byte[RunDeflate.MaxOutput(data.Length)];
        // Four stored blocks of 5 header bytes, the empty closing one and at most a byte of padding.
        Assert.InRange(RunDeflate.Compress(data, output), 200_000, 200_000 + 4 * 5 + 5 + 1);
    }

    // Longest code 0: only capped (the uncapped Fibonacci tree is 20 deep).
    [Theory]
    [InlineData(new[] { 5, 0 }, 1)]
    [InlineData(new[] { 0, 0, 7 }, 1)]
    [InlineData(new[] { 3, 3, 3, 3 }, 2)]
    [InlineData(new[] { 1, 1, 2, 3, 5, 8, 13, 21, 34, 55, 89, 144, 233, 377, 610, 987, 1597, 2584, 4181, 6765, 10946 }, 0)]
    public void CodeLengths_AreCompleteAndCapped(int[] counts, int longest)
    {
        var lengths = new byte[counts.Length];
        HuffmanLengths.Build(counts, 15, lengths);
        if (longest > 0) Assert.Equal(longest, lengths.Max());
        else Assert.InRange(lengths.Max(), 1, 15);
        // Kraft's sum is exactly one: a complete prefix code, as inflaters require.
        double kraft = lengths.Where(l => l > 0).Sum(l => Math.Pow(2, -l));
        Assert.Equal(1.0, kraft, 12);
        for (int s = 0; s < counts.Length; s++)
            if (counts[s] > 0) Assert.True(lengths[s] > 0, $"symbol {s} has no code");
    }
}
