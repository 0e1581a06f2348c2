using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BubbleScan.Platform.Media.Deflate;

/// <summary>
/// Deflate's bit order (first bit in the lowest place) into a byte buffer. The whole 64-bit
/// accumulator is stored after every few codes and the position moves by the whole bytes in it,
/// which keeps the hot loop free of branches; the buffer needs 8 bytes of slack past the data.
/// </summary>
internal ref struct BitWriter(Span<byte> output)
{
    private readonly Span<byte> _output = output;
    private ulong _bits;
    private int _count;
    private int _position;

    /// <summary>Bytes written so far, counting a partly filled last byte.</summary>
    public readonly int Length => _position + (_count + 7) / 8;

    /// <summary>Adds up to 32 bits; call <see cref="Flush"/> before the pending bits could pass 64.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(uint value, int count)
    {
        _bits |= (ulong)value << _count;
        _count += count;
    }

    /// <summary>Stores the whole bytes pending; afterwards fewer than 8 bits remain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Flush()
    {
        // The store below is unchecked; this check is one predictable branch.
        if ((uint)_position > (uint)(_output.Length - 8)) throw new InvalidOperationException("deflate output overran its buffer");
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetReference(_output), _position), _bits);
        int whole = _count >> 3;
        _position += whole;
        _bits = whole == 8 ? 0 : _bits >> (whole * 8);
        _count &= 7;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(uint value, int count)
    {
        Add(value, count);
        Flush();
    }

    /// <summary>Pads to a byte boundary with zero bits.</summary>
    public void Align()
    {
        Flush();
        if (_count > 0) { _count = 8; Flush(); }
    }

    /// <summary>Copies bytes as they are; the writer must be aligned.</summary>
    public void WriteBytes(scoped ReadOnlySpan<byte> bytes)
    {
        Flush();
        bytes.CopyTo(_output[_position..]);
        _position += bytes.Length;
    }
}
