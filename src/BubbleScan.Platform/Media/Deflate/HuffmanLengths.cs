namespace BubbleScan.Platform.Media.Deflate;

/// <summary>Huffman code lengths for symbol counts, capped at a deflate limit, and their canonical codes.</summary>
internal static class HuffmanLengths
{
    /// <summary>
    /// Fills <paramref name="lengths"/> with optimal code lengths for <paramref name="counts"/>, none
    /// longer than <paramref name="maxLength"/>. The code is always complete: where fewer than two
    /// symbols occur, a second one gets a code too, since inflaters reject a one-code alphabet.
    /// </summary>
    public static void Build(ReadOnlySpan<int> counts, int maxLength, Span<byte> lengths)
    {
        int n = counts.Length;
        lengths.Clear();
        Span<int> weights = stackalloc int[n];
        counts.CopyTo(weights);
        int used = 0;
        foreach (int w in weights) if (w > 0) used++;
        if (used < 2)
        {
            int only = weights.IndexOfAnyExcept(0);
            lengths[only == 0 ? 1 : 0] = 1;
            if (only >= 0) lengths[only] = 1;
            return;
        }
        // Halving the counts flattens the tree; photo blocks rarely need it even once.
        while (!TryBuild(weights, maxLength, lengths))
            for (int i = 0; i < n; i++)
                if (weights[i] > 0) weights[i] = (weights[i] + 1) >> 1;
    }

    /// <summary>The classic two-queue construction over the symbols sorted by count.</summary>
    private static bool TryBuild(ReadOnlySpan<int> weights, int maxLength, Span<byte> lengths)
    {
        int n = weights.Length;
        Span<int> symbols = stackalloc int[n];
        Span<long> keys = stackalloc long[n];
        int leaves = 0;
        for (int s = 0; s < n; s++)
            if (weights[s] > 0) { keys[leaves] = (long)weights[s] << 16 | (uint)s; leaves++; }
        keys = keys[..leaves];
        keys.Sort();
        for (int i = 0; i < leaves; i++) symbols[i] = (int)(keys[i] & 0xFFFF);

        // Nodes 0..leaves-1 are the leaves in order; internal nodes follow in the order made,
        // which is also the order of their weights.
        int total = 2 * leaves - 1;
        Span<long> weight = stackalloc long[total];
        Span<int> parent = stackalloc int[total];
        for (int i = 0; i < leaves; i++) weight[i] = keys[i] >> 16;
        int nextLeaf = 0, nextNode = leaves, made = leaves;
        while (made < total)
        {
            int a = TakeLighter(weight, ref nextLeaf, leaves, ref nextNode, made);
            int b = TakeLighter(weight, ref nextLeaf, leaves, ref nextNode, made);
            weight[made] = weight[a] + weight[b];
            parent[a] = made; parent[b] = made;
            made++;
        }
        Span<byte> depth = stackalloc byte[total];
        depth[total - 1] = 0;
        for (int i = total - 2; i >= 0; i--)
        {
            int d = depth[parent[i]] + 1;
            if (d > maxLength) return false;
            depth[i] = (byte)d;
        }
        for (int i = 0; i < leaves; i++) lengths[symbols[i]] = depth[i];
        return true;
    }

    private static int TakeLighter(ReadOnlySpan<long> weight, ref int nextLeaf, int leaves, ref int nextNode, int made)
    {
        if (nextLeaf < leaves && (nextNode >= made || weight[nextLeaf] <= weight[nextNode])) return nextLeaf++;
        return nextNode++;
    }

    /// <summary>Canonical codes for the lengths, bit-reversed because deflate sends codes from the top bit.</summary>
    public static void Codes(ReadOnlySpan<byte> lengths, Span<ushort> codes)
    {
        Span<int> perLength = stackalloc int[16];
        foreach (byte l in lengths) perLength[l]++;
        perLength[0] = 0;
        Span<int> next = stackalloc int[16];
        int code = 0;
        for (int bits = 1; bits < 16; bits++)
        {
            code = (code + perLength[bits - 1]) << 1;
            next[bits] = code;
        }
        for (int s = 0; s < lengths.Length; s++)
        {
            int l = lengths[s];
            codes[s] = l == 0 ? (ushort)0 : Reverse(next[l]++, l);
        }
    }

    private static ushort Reverse(int code, int length)
    {
        int r = 0;
        for (int i = 0; i < length; i++) { r = (r << 1) | (code & 1); code >>= 1; }
        return (ushort)r;
    }
}
