namespace BubbleScan.Platform.Media.Deflate;

/// <summary>
/// The header of a dynamic-codes block: the literal/length code lengths and the distance code's
/// (two codes of one bit: only distance 1 is used, and a complete code suits every inflater),
/// run-length coded with the code-length alphabet and its own Huffman code.
/// </summary>
internal readonly struct DynamicHeader
{
    // The order in which the code-length code's lengths are sent.
    private static ReadOnlySpan<byte> Order => [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private const int MaxSymbols = 286 + 2;

    private readonly byte[] _lengths;     // literal/length lengths, then the two distance lengths
    private readonly int _literalCount;
    private readonly ushort[] _sequence;  // code-length symbols, each with its extra value above bit 5
    private readonly int _sequenceLength;
    private readonly byte[] _codeLengths;
    private readonly ushort[] _codes;
    private readonly int _orderCount;

    /// <summary>Header bits after the block type.</summary>
    public readonly long Bits;

    public DynamicHeader(ReadOnlySpan<byte> literalLengths)
    {
        _literalCount = 257;
        for (int s = literalLengths.Length - 1; s >= 257; s--)
            if (literalLengths[s] != 0) { _literalCount = s + 1; break; }
        _lengths = new byte[_literalCount + 2];
        literalLengths[.._literalCount].CopyTo(_lengths);
        _lengths[_literalCount] = 1;
        _lengths[_literalCount + 1] = 1;

        _sequence = new ushort[MaxSymbols];
        _sequenceLength = RunLengthCode(_lengths, _sequence);
        Span<int> counts = stackalloc int[19];
        for (int i = 0; i < _sequenceLength; i++) counts[_sequence[i] & 31]++;
        _codeLengths = new byte[19];
        HuffmanLengths.Build(counts, 7, _codeLengths);
        _codes = new ushort[19];
        HuffmanLengths.Codes(_codeLengths, _codes);
        _orderCount = 19;
        while (_orderCount > 4 && _codeLengths[Order[_orderCount - 1]] == 0) _orderCount--;

        long bits = 5 + 5 + 4 + 3 * _orderCount;
        for (int i = 0; i < _sequenceLength; i++)
        {
            int symbol = _sequence[i] & 31;
            bits += _codeLengths[symbol] + ExtraBits(symbol);
        }
        Bits = bits;
    }

    public void Write(ref BitWriter writer)
    {
        writer.Write((uint)(_literalCount - 257), 5);
        writer.Write(2 - 1, 5); // two distance codes
        writer.Write((uint)(_orderCount - 4), 4);
        for (int i = 0; i < _orderCount; i++) writer.Write(_codeLengths[Order[i]], 3);
        for (int i = 0; i < _sequenceLength; i++)
        {
            int symbol = _sequence[i] & 31;
            writer.Add(_codes[symbol], _codeLengths[symbol]);
            writer.Write((uint)(_sequence[i] >> 5), ExtraBits(symbol));
        }
    }

    private static int ExtraBits(int symbol) => symbol switch { 16 => 2, 17 => 3, 18 => 7, _ => 0 };

    /// <summary>Codes the lengths with 16 (repeat the last 3-6 times), 17 (3-10 zeros) and 18 (11-138 zeros).</summary>
    private static int RunLengthCode(ReadOnlySpan<byte> lengths, Span<ushort> sequence)
    {
        int n = 0;
        for (int i = 0; i < lengths.Length;)
        {
            byte length = lengths[i];
            int run = 1;
            while (i + run < lengths.Length && lengths[i + run] == length) run++;
            i += run;
            if (length == 0)
            {
                for (; run >= 11; run -= Math.Min(run, 138)) sequence[n++] = (ushort)(18 | (Math.Min(run, 138) - 11) << 5);
                if (run >= 3) { sequence[n++] = (ushort)(17 | (run - 3) << 5); run = 0; }
            }
            else
            {
                sequence[n++] = length;
                run--;
                for (; run >= 3; run -= Math.Min(run, 6)) sequence[n++] = (ushort)(16 | (Math.Min(run, 6) - 3) << 5);
            }
            for (; run > 0; run--) sequence[n++] = length;
        }
        return n;
    }
}
