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
