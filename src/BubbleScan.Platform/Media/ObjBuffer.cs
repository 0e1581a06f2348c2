using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BubbleScan.Platform.Media;

/// <summary>
/// A growable list in native memory for an OBJ parse's working data. Stretches of a file are parsed
/// on many threads at once, and large managed arrays allocated side by side serialise on the
/// managed heap's lock; native memory does not, grows in place, and is freed once the mesh is built.
/// Used as a field and disposed by its owner.
/// </summary>
internal unsafe struct ObjBuffer<T> : IDisposable where T : unmanaged
{
    public T* Items;
    public int Count;
    int capacity;

    public ObjBuffer(int capacity)
    {
        this.capacity = Math.Max(capacity, 16);
        Items = (T*)NativeMemory.Alloc((nuint)this.capacity, (nuint)sizeof(T));
    }

    public readonly Span<T> AsSpan() => new(Items, Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (Count == capacity) Grow(1);
        Items[Count++] = item;
    }

    /// <summary>Room for <paramref name="more"/> items past <see cref="Count"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reserve(int more)
    {
        if (Count + more > capacity) Grow(more);
    }

    void Grow(int more)
    {
        capacity = checked(Math.Max(capacity * 2, Count + more));
        Items = (T*)NativeMemory.Realloc(Items, (nuint)capacity * (nuint)sizeof(T));
    }

    public void Dispose()
    {
        NativeMemory.Free(Items);
        Items = null;
        Count = capacity = 0;
    }
}
