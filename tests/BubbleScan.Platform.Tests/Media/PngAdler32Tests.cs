using System.Text;
using BubbleScan.Platform.Media.Checksums;

namespace BubbleScan.Platform.Tests.Media;

public class PngAdler32Tests
{
    [Theory]
    [InlineData("", 0x00000001u)]
    [InlineData("a", 0x00620062u)]
    [InlineData("Wikipedia", 0x11E60398u)]
    public void KnownValues(string text, uint expected) =>
        Assert.Equal(expected, Adler32.Compute(Encoding.ASCII.GetBytes(text)));

    // Expected values from Python's zlib.adler32. Lengths around the 32-byte vector blocks and the
    // runs between two modulos; the all-255 rows are the largest sums the runs can meet.
    [Theory]
    [InlineData(31, false, 0x87BF0CB8u)]
    [InlineData(32, false, 0x95500D91u)]
    [InlineData(33, false, 0xA3C10E71u)]
    [InlineData(5536, false, 0x6D0EC227u)]
    [InlineData(5537, false, 0x2FAEC291u)]
    [InlineData(5600, false, 0x6589E3C7u)]
    [InlineData(100_000, false, 0x8C78990Fu)]
    [InlineData(5536, true, 0xAFD08B9Cu)]
    [InlineData(100_000, true, 0x149A302Cu)]
    public void LongInputs_MatchZlib(int length, bool allOnes, uint expected)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = allOnes ? (byte)255 : (byte)(i * 7 + (i >> 9));
        Assert.Equal(expected, Adler32.Compute(data));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5552, 1)]        // one full run before the modulo
    [InlineData(100_000, 65521)] // second part's length a multiple of the modulus
    [InlineData(70_000, 3)]
    public void CombiningParts_EqualsSummingTheWhole(int firstLength, int secondLength)
    {
        var data = new byte[firstLength + secondLength];
        new Random(firstLength ^ secondLength).NextBytes(data);
        Array.Fill(data, (byte)255, 0, Math.Min(6000, data.Length)); // worst case for the running sums
        uint whole = Adler32.Compute(data);
        uint combined = Adler32.Combine(Adler32.Compute(data.AsSpan(0, firstLength)), Adler32.Compute(data.AsSpan(firstLength)), secondLength);
        Assert.Equal(whole, combined);
    }
}
