using System.Runtime.Intrinsics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// The 8×8 forward DCT as two matrix products, one 8-float vector per row, followed by quantisation
/// into zig-zag order.
/// </summary>
internal sealed class JpegDct
{
    // Row u holds C(u)/2 · cos((2x + 1)uπ/16) for x = 0..7; its transpose is kept as vectors too.
    private readonly float[] _basis = new float[64];
    private readonly Vector256<float>[] _basisColumns = new Vector256<float>[8];

    public JpegDct()
    {
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                _basis[u * 8 + x] = (u == 0 ? MathF.Sqrt(0.5f) : 1f) / 2f * MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        Span<float> column = stackalloc float[8];
        for (int x = 0; x < 8; x++)
        {
            for (int u = 0; u < 8; u++) column[u] = _basis[u * 8 + x];
            _basisColumns[x] = Vector256.Create<float>(column);
        }
    }

    /// <summary>Reciprocals of a quantisation table (natural order), ready for <see cref="Transform"/>.</summary>
    public static float[] Reciprocals(byte[] table) => table.Select(q => 1f / q).ToArray();

    /// <summary>Transforms 64 level-shifted samples (rows of 8) and writes rounded, quantised coefficients in zig-zag order.</summary>
    public void Transform(ReadOnlySpan<float> samples, ReadOnlySpan<float> reciprocals, Span<short> zigzagOut)
    {
        // Rows: t[y][u] = Σx f[y][x] · B[u][x]
        Span<Vector256<float>> t = stackalloc Vector256<float>[8];
        for (int y = 0; y < 8; y++)
        {
            var acc = Vector256<float>.Zero;
            for (int x = 0; x < 8; x++) acc += Vector256.Create(samples[y * 8 + x]) * _basisColumns[x];
            t[y] = acc;
        }
        // Columns: F[v][u] = Σy B[v][y] · t[y][u]
        Span<float> result = stackalloc float[64];
        for (int v = 0; v < 8; v++)
        {
            var acc = Vector256<float>.Zero;
            for (int y = 0; y < 8; y++) acc += Vector256.Create(_basis[v * 8 + y]) * t[y];
            acc *= Vector256.Create<float>(reciprocals.Slice(v * 8, 8));
            acc.CopyTo(result[(v * 8)..]);
        }
        ReadOnlySpan<byte> zigzag = JpegTables.ZigZag;
        for (int k = 0; k < 64; k++) zigzagOut[k] = (short)MathF.Round(result[zigzag[k]], MidpointRounding.AwayFromZero);
    }
}
