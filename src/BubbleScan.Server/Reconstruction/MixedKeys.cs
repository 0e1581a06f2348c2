namespace BubbleScan.Server.Reconstruction;

/// <summary>
/// Hashes 64-bit keys made of two indices well: long's own hash folds the halves together with an XOR, so
/// the pairs of nearby indices that meshes are full of collide by the thousand.
/// </summary>
internal sealed class MixedKeys : IEqualityComparer<long>
{
    public static readonly MixedKeys Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key)
    {
        var z = (ulong)key * 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        return (int)(z ^ (z >> 31));
    }
}
