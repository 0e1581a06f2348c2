using System.Numerics;

namespace BubbleScan.Platform.Media;

/// <summary>A Huffman code table built from code counts and symbols, as a JPEG DHT segment lists them.</summary>
internal sealed class JpegHuffmanTable
{
    public readonly ushort[] Codes = new ushort[256];
    public readonly byte[] Lengths = new byte[256];

    public JpegHuffmanTable(ReadOnlySpan<byte> bits, ReadOnlySpan<byte> values)
    {
        int code = 0, k = 0;
        for (int length = 1; length <= 16; length++)
        {
            for (int i = 0; i < bits[length - 1]; i++)
            {
                Codes[values[k]] = (ushort)code;
                Lengths[values[k]] = (byte)length;
                k++;
                code++;
            }
            code <<= 1;
        }
    }
}

/// <summary>Entropy-coded JPEG data: bits packed most significant first, 0xFF bytes stuffed with 0x00.</summary>
internal sealed class JpegBitWriter(Stream output)
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _count;
    private ulong _bits;   // pending bits, right-aligned
    private int _nbits;

    public void Write(int code, int length)
    {
        _bits = (_bits << length) | ((uint)code & ((1u << length) - 1));
        _nbits += length;
        while (_nbits >= 8)
        {
            _nbits -= 8;
            Put((byte)(_bits >> _nbits));
        }
    }

    /// <summary>Writes one quantised block (zig-zag order) with its DC difference from the previous block.</summary>
    public void WriteBlock(ReadOnlySpan<short> block, ref int previousDc, JpegHuffmanTable dc, JpegHuffmanTable ac)
    {
        int diff = block[0] - previousDc;
        previousDc = block[0];
        int size = Category(diff);
        Write(dc.Codes[size], dc.Lengths[size]);
        if (size > 0) Write(Magnitude(diff, size), size);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int v = block[k];
            if (v == 0) { run++; continue; }
            while (run > 15)
            {
                Write(ac.Codes[0xF0], ac.Lengths[0xF0]); // sixteen zeros
                run -= 16;
            }
            size = Category(v);
            int symbol = run << 4 | size;
            Write(ac.Codes[symbol], ac.Lengths[symbol]);
            Write(Magnitude(v, size), size);
            run = 0;
        }
        if (run > 0) Write(ac.Codes[0x00], ac.Lengths[0x00]); // end of block
    }

    /// <summary>Pads the last byte with one bits and writes out everything pending.</summary>
    public void Finish()
    {
        if (_nbits > 0) Write(0x7F, 8 - _nbits);
        output.Write(_buffer, 0, _count);
        _count = 0;
    }

    private void Put(byte b)
    {
        if (_count >= _buffer.Length - 1)
        {
            output.Write(_buffer, 0, _count);
            _count = 0;
        }
        _buffer[_count++] = b;
        if (b == 0xFF) _buffer[_count++] = 0;
    }

    private static int Category(int v) => v == 0 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(v));

    // Negative values are sent as their ones' complement in the category's width.
    private static int Magnitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;
}
