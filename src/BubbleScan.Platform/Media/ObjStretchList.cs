using System.Runtime.CompilerServices;

namespace BubbleScan.Platform.Media;

/// <summary>
/// One kind of list (positions, texture coordinates or normals) of every stretch of a file, read
/// by its index in the whole file without being copied together first.
/// </summary>
internal readonly unsafe struct ObjStretchList<T> where T : unmanaged
{
    readonly nint[] items;   // each stretch's first item
    readonly int[] starts;   // the index of each stretch's first item, the total last

    public ObjStretchList(ObjChunkParser[] chunks, Func<ObjChunkParser, ObjBuffer<T>> list)
    {
        items = new nint[chunks.Length];
        starts = new int[chunks.Length + 1];
        for (int k = 0; k < chunks.Length; k++)
        {
            var stretch = list(chunks[k]);
            items[k] = (nint)stretch.Items;
            starts[k + 1] = checked(starts[k] + stretch.Count);
        }
    }

    public int Count => starts[^1];

    /// <summary>Item <paramref name="index"/>; <paramref name="stretch"/> holds where the last one was found, the likeliest place of the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T At(int index, ref int stretch)
    {
        if (index < starts[stretch] || index >= starts[stretch + 1]) stretch = Find(index);
        return ((T*)items[stretch])[index - starts[stretch]];
    }

    /// <summary>The last stretch that starts at <paramref name="index"/> or before it: the one holding it, as empty stretches start where the next one does.</summary>
    int Find(int index)
    {
        int low = 0, high = items.Length - 1;
        while (low < high)
        {
            int middle = (low + high + 1) >> 1;
            if (starts[middle] <= index) low = middle;
            else high = middle - 1;
        }
        return low;
    }
}
