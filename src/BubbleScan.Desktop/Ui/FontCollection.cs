using System.Buffers.Binary;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Copies one face out of a TrueType/OpenType collection (.ttc) into a file of its own, because
/// the font loader reads single faces only and the system's CJK fonts ship as collections.
/// </summary>
internal static class FontCollection
{
    public static bool IsCollection(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> tag = stackalloc byte[4];
        return f.Read(tag) == 4 && tag.SequenceEqual("ttcf"u8);
    }

    /// <summary>The face at an index as a standalone font file in the cache folder; reused across runs.</summary>
    public static string Extract(string path, int index, string cacheFolder)
    {
        var info = new FileInfo(path);
        var target = Path.Combine(cacheFolder, $"{Path.GetFileNameWithoutExtension(path)}-{index}-{info.Length}.otf");
        if (File.Exists(target)) return target;
        var data = File.ReadAllBytes(path);
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= faces) throw new InvalidDataException("no such face in the collection");
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));

        int headerLength = 12 + 16 * tables;
        long total = headerLength;
        for (int t = 0; t < tables; t++)
            total += Align((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset + 12 + 16 * t + 12)));
        var output = new byte[total];
        data.AsSpan(offset, headerLength).CopyTo(output);
        int at = headerLength;
        for (int t = 0; t < tables; t++)
        {
            var record = output.AsSpan(12 + 16 * t);
            int from = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            data.AsSpan(from, length).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += Align(length);
        }
        Directory.CreateDirectory(cacheFolder);
        // Two font libraries of one process (the scene rehearsal's and the window's) may extract at once.
        var temp = $"{target}.{Environment.ProcessId}.{Path.GetRandomFileName()}.tmp";
        File.WriteAllBytes(temp, output);
        File.Move(temp, target, overwrite: true);
        return target;
    }

    static int Align(int length) => (length + 3) & ~3;
}
