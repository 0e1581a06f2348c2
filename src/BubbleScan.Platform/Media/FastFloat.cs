using System.Runtime.CompilerServices;
using System.Globalization;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Decimal text to float straight from UTF-8 bytes. Numbers of up to 7 significant digits and
/// powers of ten up to 10 (nearly every number a mesh exporter writes) take one exact float
/// operation, so they round exactly as <see cref="float.Parse(string)"/> does; up to 15 digits go
/// through one exact double operation; anything else falls back to the framework's parser.
/// </summary>
internal static unsafe class FastFloat
{
    static ReadOnlySpan<float> Pow10F => [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    static ReadOnlySpan<double> Pow10D =>
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>True when <paramref name="b"/> may follow a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDelimiter(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    /// <summary>
    /// Parses the number at <paramref name="p"/> and moves past it. The text must be followed by a
    /// byte for which <see cref="IsDelimiter"/> holds (the caller's buffer ends with '\n').
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryParse(ref byte* p, out float value)
    {
        byte* start = p;
        bool negative = *p == '-';
        if (negative || *p == '+') p++;

        ulong mantissa = 0;
        int digits = 0, exponent = 0;
        bool any = false, truncated = false;
        uint d;
        while ((d = (uint)(*p - '0')) <= 9)
        {
            any = true;
            if (digits < 19) { mantissa = mantissa * 10 + d; if (mantissa != 0) digits++; }
            else { exponent++; truncated = true; }
            p++;
        }
        if (*p == '.')
        {
            p++;
            while ((d = (uint)(*p - '0')) <= 9)
            {
                any = true;
                if (digits < 19) { mantissa = mantissa * 10 + d; if (mantissa != 0) digits++; exponent--; }
                else truncated = true;
                p++;
            }
        }
        if (!any) return Fallback(start, ref p, out value);
        if ((*p | 0x20) == 'e')
        {
            byte* q = p + 1;
            bool negativeExponent = *q == '-';
            if (negativeExponent || *q == '+') q++;
            if ((uint)(*q - '0') > 9) { value = 0; return false; }
            int e = 0;
            while ((d = (uint)(*q - '0')) <= 9) { if (e < 100_000) e = e * 10 + (int)d; q++; }
            exponent += negativeExponent ? -e : e;
            p = q;
        }
        if (!IsDelimiter(*p)) { value = 0; return false; }

        if (mantissa == 0) { value = negative ? -0f : 0f; return true; }
        if (!truncated && digits <= 7 && exponent is >= -10 and <= 10)
        {
            float f = mantissa;
            f = exponent < 0 ? f / Pow10F[-exponent] : f * Pow10F[exponent];
            value = negative ? -f : f;
            return true;
        }
        if (!truncated && digits <= 15 && exponent is >= -22 and <= 22)
        {
            double x = mantissa;
            x = exponent < 0 ? x / Pow10D[-exponent] : x * Pow10D[exponent];
            value = (float)(negative ? -x : x);
            return true;
        }
        return Fallback(start, ref p, out value);
    }

    /// <summary>Parses a whole token (for callers without a delimited buffer); consumed counts the bytes read.</summary>
    public static bool TryParse(ReadOnlySpan<byte> token, out float value, out int consumed)
    {
        var copy = new byte[token.Length + 1];
        token.CopyTo(copy);
        copy[^1] = (byte)'\n';
        fixed (byte* start = copy)
        {
            byte* p = start;
            bool ok = TryParse(ref p, out value);
            consumed = (int)(p - start);
            return ok;
        }
    }

    // Long mantissas, huge exponents, "nan", "inf": rare enough to hand over whole.
    static bool Fallback(byte* start, ref byte* p, out float value)
    {
        byte* end = start;
        while (!IsDelimiter(*end)) end++;
        p = end;
        return float.TryParse(new ReadOnlySpan<byte>(start, (int)(end - start)), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
