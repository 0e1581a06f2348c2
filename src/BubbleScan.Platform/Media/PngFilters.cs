using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BubbleScan.Platform.Media;

/// <summary>The five PNG row filters: choosing one per row when encoding, undoing them when decoding.</summary>
internal static class PngFilters
{
    public const byte None = 0, Sub = 1, Up = 2, Average = 3, Paeth = 4;

    /// <summary>
    /// Writes the filter byte and the filtered row into <paramref name="dest"/> (raw.Length + 1 bytes),
    /// picking the filter whose output has the smallest sum of magnitudes (read as signed bytes), the
    /// usual cheap proxy for what deflate will make of it. All four candidates come out of one pass
    /// over the row, so the choice costs little more than a single filter.
    /// </summary>
    /// <param name="prior">The row above, unfiltered; all zeros for the first row.</param>
    /// <param name="scratch">At least 4 × raw.Length bytes.</param>
    public static void FilterAdaptive(ReadOnlySpan<byte> raw, ReadOnlySpan<byte> prior, int bpp, Span<byte> dest, Span<byte> scratch)
    {
        int n = raw.Length;
        Span<byte> sub = scratch[..n], up = scratch.Slice(n, n), avg = scratch.Slice(2 * n, n), paeth = scratch.Slice(3 * n, n);
        ulong sNone = 0, sSub = 0, sUp = 0, sAvg = 0, sPaeth = 0;

        // The first pixel has no left neighbour: a and c are zero, so Paeth predicts b.
        int lead = Math.Min(bpp, n);
        for (int i = 0; i < lead; i++)
        {
            byte x = raw[i], b = prior[i];
            sub[i] = x;
            up[i] = (byte)(x - b);
            avg[i] = (byte)(x - (b >> 1));
            paeth[i] = (byte)(x - b);
            sNone += Magnitude(x); sSub += Magnitude(sub[i]); sUp += Magnitude(up[i]);
            sAvg += Magnitude(avg[i]); sPaeth += Magnitude(paeth[i]);
        }

        int w = Vector<byte>.Count;
        int i0 = lead;
        if (Vector.IsHardwareAccelerated && n - lead >= w)
        {
            ref byte rx = ref MemoryMarshal.GetReference(raw);
            ref byte rb = ref MemoryMarshal.GetReference(prior);
            var accNone = Vector<ushort>.Zero; var accSub = Vector<ushort>.Zero; var accUp = Vector<ushort>.Zero;
            var accAvg = Vector<ushort>.Zero; var accPaeth = Vector<ushort>.Zero;
            int pending = 0;
            for (; i0 + w <= n; i0 += w)
            {
                var x = Load(ref rx, i0);
                var a = Load(ref rx, i0 - bpp);
                var b = Load(ref rb, i0);
                var c = Load(ref rb, i0 - bpp);

                var vSub = x - a;
                var vUp = x - b;
                var vAvg = x - ((a & b) + Vector.ShiftRightLogical(a ^ b, 1));
                var vPaeth = x - PaethPredict(a, b, c);

                vSub.CopyTo(sub[i0..]); vUp.CopyTo(up[i0..]); vAvg.CopyTo(avg[i0..]); vPaeth.CopyTo(paeth[i0..]);
                accNone += MagnitudePairs(x); accSub += MagnitudePairs(vSub); accUp += MagnitudePairs(vUp);
                accAvg += MagnitudePairs(vAvg); accPaeth += MagnitudePairs(vPaeth);

                // Each lane gains at most 256 per step; drain before a ushort could overflow.
                if (++pending == 250)
                {
                    sNone += Drain(ref accNone); sSub += Drain(ref accSub); sUp += Drain(ref accUp);
                    sAvg += Drain(ref accAvg); sPaeth += Drain(ref accPaeth);
                    pending = 0;
                }
            }
            sNone += Drain(ref accNone); sSub += Drain(ref accSub); sUp += Drain(ref accUp);
            sAvg += Drain(ref accAvg); sPaeth += Drain(ref accPaeth);
        }

        for (int i = i0; i < n; i++)
        {
            byte x = raw[i], a = raw[i - bpp], b = prior[i], c = prior[i - bpp];
            sub[i] = (byte)(x - a);
            up[i] = (byte)(x - b);
            avg[i] = (byte)(x - ((a + b) >> 1));
            paeth[i] = (byte)(x - PaethPredict(a, b, c));
            sNone += Magnitude(x); sSub += Magnitude(sub[i]); sUp += Magnitude(up[i]);
            sAvg += Magnitude(avg[i]); sPaeth += Magnitude(paeth[i]);
        }

        byte best = None;
        ulong bestSum = sNone;
        ReadOnlySpan<byte> chosen = raw;
        if (sSub < bestSum) { best = Sub; bestSum = sSub; chosen = sub; }
        if (sUp < bestSum) { best = Up; bestSum = sUp; chosen = up; }
        if (sAvg < bestSum) { best = Average; bestSum = sAvg; chosen = avg; }
        if (sPaeth < bestSum) { best = Paeth; chosen = paeth; }
        dest[0] = best;
        chosen.CopyTo(dest[1..]);
    }

    /// <summary>
    /// Reverses one row's filter, reading the filtered bytes from <paramref name="src"/> and writing the
    /// pixels to <paramref name="dst"/>. <paramref name="prior"/> is the row above (zeros for the first).
    /// Returns false for an unknown filter type.
    /// </summary>
    public static bool Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> prior, int bpp)
    {
        int n = dst.Length;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        ref byte p = ref MemoryMarshal.GetReference(prior);
        if (src.Length < n || prior.Length < n) throw new ArgumentException("row buffers are too short");
        switch (filter)
        {
            case None:
                src[..n].CopyTo(dst);
                return true;
            case Sub:
                if (bpp is 3 or 4) { UnfilterSubPixels(ref s, ref d, n, bpp); return true; }
                for (int i = 0; i < bpp && i < n; i++) Unsafe.Add(ref d, i) = Unsafe.Add(ref s, i);
                for (int i = bpp; i < n; i++)
                    Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) + Unsafe.Add(ref d, i - bpp));
                return true;
            case Up:
            {
                int i = 0;
                int w = Vector<byte>.Count;
                if (Vector.IsHardwareAccelerated)
                    for (; i + w <= n; i += w)
                        (Load(ref s, i) + Load(ref p, i)).StoreUnsafe(ref d, (nuint)i);
                for (; i < n; i++) Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) + Unsafe.Add(ref p, i));
                return true;
            }
            case Average:
                if (bpp is 3 or 4) { UnfilterAveragePixels(ref s, ref d, ref p, n, bpp); return true; }
                for (int i = 0; i < bpp && i < n; i++)
                    Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) + (Unsafe.Add(ref p, i) >> 1));
                for (int i = bpp; i < n; i++)
                    Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) + ((Unsafe.Add(ref d, i - bpp) + Unsafe.Add(ref p, i)) >> 1));
                return true;
            case Paeth:
                if (bpp is 3 or 4) { UnfilterPaethPixels(ref s, ref d, ref p, n, bpp); return true; }
                for (int i = 0; i < bpp && i < n; i++)
                    Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) + Unsafe.Add(ref p, i));
                for (int i = bpp; i < n; i++)
                    Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i)
                        + PaethPredict(Unsafe.Add(ref d, i - bpp), Unsafe.Add(ref p, i), Unsafe.Add(ref p, i - bpp)));
                return true;
            default:
                return false;
        }
    }

    // Sub, Average and Paeth depend on the pixel just decoded. Reading it back from memory makes
    // every byte wait for a store; keeping the left pixel's channels in locals keeps the chain in
    // registers, roughly doubling the speed for RGB and RGBA rows.
    private static void UnfilterSubPixels(ref byte s, ref byte d, int n, int bpp)
    {
        byte a0 = 0, a1 = 0, a2 = 0, a3 = 0;
        if (bpp == 3)
            for (int i = 0; i + 3 <= n; i += 3)
            {
                a0 += Unsafe.Add(ref s, i); a1 += Unsafe.Add(ref s, i + 1); a2 += Unsafe.Add(ref s, i + 2);
                Unsafe.Add(ref d, i) = a0; Unsafe.Add(ref d, i + 1) = a1; Unsafe.Add(ref d, i + 2) = a2;
            }
        else
            for (int i = 0; i + 4 <= n; i += 4)
            {
                a0 += Unsafe.Add(ref s, i); a1 += Unsafe.Add(ref s, i + 1);
                a2 += Unsafe.Add(ref s, i + 2); a3 += Unsafe.Add(ref s, i + 3);
                Unsafe.Add(ref d, i) = a0; Unsafe.Add(ref d, i + 1) = a1;
                Unsafe.Add(ref d, i + 2) = a2; Unsafe.Add(ref d, i + 3) = a3;
            }
    }

    private static void UnfilterAveragePixels(ref byte s, ref byte d, ref byte p, int n, int bpp)
    {
        int a0 = 0, a1 = 0, a2 = 0, a3 = 0;
        for (int i = 0; i + bpp <= n; i += bpp)
        {
            a0 = (byte)(Unsafe.Add(ref s, i) + ((a0 + Unsafe.Add(ref p, i)) >> 1));
            a1 = (byte)(Unsafe.Add(ref s, i + 1) + ((a1 + Unsafe.Add(ref p, i + 1)) >> 1));
            a2 = (byte)(Unsafe.Add(ref s, i + 2) + ((a2 + Unsafe.Add(ref p, i + 2)) >> 1));
            Unsafe.Add(ref d, i) = (byte)a0; Unsafe.Add(ref d, i + 1) = (byte)a1; Unsafe.Add(ref d, i + 2) = (byte)a2;
            if (bpp == 4)
            {
                a3 = (byte)(Unsafe.Add(ref s, i + 3) + ((a3 + Unsafe.Add(ref p, i + 3)) >> 1));
                Unsafe.Add(ref d, i + 3) = (byte)a3;
            }
        }
    }

    private static void UnfilterPaethPixels(ref byte s, ref byte d, ref byte p, int n, int bpp)
    {
        int a0 = 0, a1 = 0, a2 = 0, a3 = 0, c0 = 0, c1 = 0, c2 = 0, c3 = 0;
        for (int i = 0; i + bpp <= n; i += bpp)
        {
            int b0 = Unsafe.Add(ref p, i), b1 = Unsafe.Add(ref p, i + 1), b2 = Unsafe.Add(ref p, i + 2);
            a0 = (byte)(Unsafe.Add(ref s, i) + Predict(a0, b0, c0));
            a1 = (byte)(Unsafe.Add(ref s, i + 1) + Predict(a1, b1, c1));
            a2 = (byte)(Unsafe.Add(ref s, i + 2) + Predict(a2, b2, c2));
            Unsafe.Add(ref d, i) = (byte)a0; Unsafe.Add(ref d, i + 1) = (byte)a1; Unsafe.Add(ref d, i + 2) = (byte)a2;
            c0 = b0; c1 = b1; c2 = b2;
            if (bpp == 4)
            {
                int b3 = Unsafe.Add(ref p, i + 3);
                a3 = (byte)(Unsafe.Add(ref s, i + 3) + Predict(a3, b3, c3));
                Unsafe.Add(ref d, i + 3) = (byte)a3;
                c3 = b3;
            }
        }
    }

    /// <summary>
    /// Paeth predictor without branches: on photo data the comparisons are close to random, and
    /// mispredicted branches made this filter several times slower than the others.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Predict(int a, int b, int c)
    {
        int pa = Abs(b - c), pb = Abs(a - c), pc = Abs(a + b - 2 * c);
        int takeC = (pc - pb) >> 31;                 // all ones when pc < pb
        int bc = b ^ ((b ^ c) & takeC);
        int notA = ((pb - pa) | (pc - pa)) >> 31;    // all ones when pb < pa or pc < pa
        return a ^ ((a ^ bc) & notA);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Abs(int x)
    {
        int sign = x >> 31;
        return (x ^ sign) - sign;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte PaethPredict(byte a, byte b, byte c)
    {
        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static Vector<byte> PaethPredict(Vector<byte> a, Vector<byte> b, Vector<byte> c)
    {
        Vector.Widen(a, out var aLo, out var aHi);
        Vector.Widen(b, out var bLo, out var bHi);
        Vector.Widen(c, out var cLo, out var cHi);
        PaethMasks(aLo, bLo, cLo, out var takeALo, out var takeBLo);
        PaethMasks(aHi, bHi, cHi, out var takeAHi, out var takeBHi);
        var takeA = Vector.Narrow(takeALo, takeAHi);
        var takeB = Vector.Narrow(takeBLo, takeBHi);
        return Vector.ConditionalSelect(takeA, a, Vector.ConditionalSelect(takeB, b, c));
    }

    private static void PaethMasks(Vector<ushort> a, Vector<ushort> b, Vector<ushort> c, out Vector<ushort> takeA, out Vector<ushort> takeB)
    {
        var sa = Vector.AsVectorInt16(a); var sb = Vector.AsVectorInt16(b); var sc = Vector.AsVectorInt16(c);
        var bc = sb - sc; var ac = sa - sc;
        var pa = Vector.Abs(bc); var pb = Vector.Abs(ac); var pc = Vector.Abs(bc + ac);
        takeA = Vector.AsVectorUInt16(Vector.LessThanOrEqual(pa, pb) & Vector.LessThanOrEqual(pa, pc));
        takeB = Vector.AsVectorUInt16(Vector.LessThanOrEqual(pb, pc));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<byte> Load(ref byte origin, int offset) => Vector.LoadUnsafe(ref origin, (nuint)offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Magnitude(byte v) => v < 128 ? v : 256u - v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<ushort> MagnitudePairs(Vector<byte> v)
    {
        var m = Vector.AsVectorByte(Vector.Abs(Vector.AsVectorSByte(v)));
        Vector.Widen(m, out var lo, out var hi);
        return lo + hi;
    }

    private static ulong Drain(ref Vector<ushort> acc)
    {
        Vector.Widen(acc, out var lo, out var hi);
        acc = Vector<ushort>.Zero;
        return Vector.Sum(lo + hi);
    }
}
