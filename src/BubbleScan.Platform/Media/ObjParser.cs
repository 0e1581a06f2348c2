using System.Buffers;
using BubbleScan.Platform.Graphics;
using Microsoft.Win32.SafeHandles;

namespace BubbleScan.Platform.Media;

/// <summary>
/// One OBJ parse. A file of at least two <see cref="ChunkBytes"/> is cut into stretches of about
/// that size at line starts, read and parsed side by side, and the stretches are joined in file
/// order. Anything else, and any file in which a stretch finds damage, is read block by block
/// in one pass, which reports the first damaged line exactly as it stands in the file.
/// </summary>
/// <remarks>
/// Each worker reads its stretches into one buffer of its own, taken again for each next stretch,
/// rather than the whole file into memory: faulting in fresh pages costs about as much as parsing
/// them.
/// </remarks>
internal sealed unsafe class ObjParser(int maxLineBytes)
{
    const int BlockBytes = 1 << 20;

    /// <summary>Bytes read past a stretch's end for its last line, more where that line is longer.</summary>
    const int TailBytes = 4 << 10;

    public const int DefaultChunkBytes = (1 << 20) - TailBytes - 1;

    /// <summary>Size of the stretches parsed side by side; a shorter file than two of them is read in one pass.</summary>
    public int ChunkBytes { get; init; } = DefaultChunkBytes;

    public Mesh Parse(Stream stream, CancellationToken cancellationToken)
    {
        if (stream is FileStream { CanSeek: true } file)
        {
            long start = file.Position, length = file.Length - start;
            if (length >= 2L * ChunkBytes)
            {
                var mesh = ParseInChunks(file.SafeFileHandle, start, length, cancellationToken);
                if (mesh != null) return mesh;
                file.Position = start;
            }
        }
        return ParseInOnePass(stream, cancellationToken);
    }

    /// <summary>The mesh, or null when a stretch is damaged or the file changed: the one-pass parse then has the last word.</summary>
    Mesh? ParseInChunks(SafeFileHandle file, long start, long length, CancellationToken cancellationToken)
    {
        ObjCompileAhead.Start();
        int count = (int)Math.Min(length / ChunkBytes, int.MaxValue / 2);
        var chunks = new ObjChunkParser?[count];
        try
        {
            var buffers = new ObjBuffer<byte>[ObjWorkers.WorkersFor(count)];
            try
            {
                ObjWorkers.For(count, (k, worker) =>
                {
                    long from = start + (long)k * ChunkBytes;
                    long to = k == count - 1 ? start + length : from + ChunkBytes;
                    chunks[k] = ParseStretch(file, from, to, start + length, first: k == 0, ref buffers[worker]);
                }, cancellationToken);
            }
            finally
            {
                foreach (ref var buffer in buffers.AsSpan()) buffer.Dispose();
            }
            foreach (var chunk in chunks)
                if (chunk == null) return null;
            return ObjMeshAssembly.TryBuild(chunks!, cancellationToken);
        }
        finally
        {
            foreach (var chunk in chunks) chunk?.Dispose();
        }
    }

    /// <summary>
    /// Parses the lines that start at <paramref name="from"/> or after it and before
    /// <paramref name="to"/>, read into <paramref name="buffer"/>; null when one is damaged or the
    /// file is not as long as it was.
    /// </summary>
    ObjChunkParser? ParseStretch(SafeFileHandle file, long from, long to, long fileEnd, bool first, ref ObjBuffer<byte> buffer)
    {
        // One byte before the stretch says whether a line starts at its first byte.
        long readFrom = first ? from : from - 1;
        int nominal = (int)(to - readFrom);
        buffer.Count = 0;
        buffer.Reserve(nominal + TailBytes + 1);
        int want = (int)Math.Min(nominal + TailBytes, fileEnd - readFrom);
        if (Read(file, ref buffer, want, readFrom) < want) return null;

        // A line break at the stretch's last byte starts a line in the next stretch.
        int begin = first ? 0 : new ReadOnlySpan<byte>(buffer.Items, nominal - 1).IndexOf((byte)'\n') + 1;
        if (!first && begin == 0) return new ObjChunkParser(maxLineBytes, startsTheFile: false, 0);   // within a line of an earlier stretch

        // The stretch's last line runs to the first line break at its end or after.
        int end = nominal - 1;
        while (true)
        {
            int at = new ReadOnlySpan<byte>(buffer.Items + end, buffer.Count - end).IndexOf((byte)'\n');
            if (at >= 0) { end += at + 1; break; }
            end = buffer.Count;
            if (readFrom + buffer.Count == fileEnd)
            {
                if (end > begin) buffer.Items[end++] = (byte)'\n';   // a last line without its break
                break;
            }
            if (buffer.Count - begin > maxLineBytes + (long)nominal) return null;
            want = (int)Math.Min(Math.Max(buffer.Count, TailBytes), fileEnd - readFrom - buffer.Count);
            buffer.Reserve(want + 1);
            if (Read(file, ref buffer, want, readFrom + buffer.Count) < want) return null;
        }

        var chunk = new ObjChunkParser(maxLineBytes, startsTheFile: first, end - begin);
        try
        {
            chunk.ParseLines(buffer.Items + begin, buffer.Items + end);
            return chunk;
        }
        catch (ObjFormatException)
        {
            chunk.Dispose();
            return null;
        }
        catch
        {
            chunk.Dispose();
            throw;
        }
    }

    /// <summary>Appends up to <paramref name="count"/> bytes from <paramref name="offset"/>; fewer only at the file's end.</summary>
    static int Read(SafeFileHandle file, ref ObjBuffer<byte> buffer, int count, long offset)
    {
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, new Span<byte>(buffer.Items + buffer.Count, count - done), offset + done);
            if (n == 0) break;
            done += n;
            buffer.Count += n;
        }
        return done;
    }

    Mesh ParseInOnePass(Stream stream, CancellationToken cancellationToken)
    {
        using var chunk = new ObjChunkParser(maxLineBytes, startsTheFile: true, BlockBytes);
        var buffer = ArrayPool<byte>.Shared.Rent(BlockBytes + 1);
        try
        {
            int filled = 0;
            bool end = false;
            while (true)
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (!end)
                {
                    int n = stream.Read(buffer, filled, buffer.Length - 1 - filled);
                    if (n == 0) end = true;
                    filled += n;
                }
                int complete;
                if (end)
                {
                    if (filled == 0) break;
                    if (buffer[filled - 1] != '\n') buffer[filled++] = (byte)'\n';
                    complete = filled;
                }
                else
                {
                    complete = buffer.AsSpan(0, filled).LastIndexOf((byte)'\n') + 1;
                    if (complete == 0)
                    {
                        if (filled == buffer.Length - 1) buffer = GrowLineBuffer(buffer, filled, chunk);
                        continue;
                    }
                }
                fixed (byte* p = buffer) chunk.ParseLines(p, p + complete);
                Buffer.BlockCopy(buffer, complete, buffer, 0, filled - complete);
                filled -= complete;
                if (end) break;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return ObjMeshAssembly.TryBuild([chunk], cancellationToken)
            ?? throw new InvalidOperationException("a stretch that starts the file resolves its own indices");
    }

    byte[] GrowLineBuffer(byte[] buffer, int filled, ObjChunkParser chunk)
    {
        if (filled >= maxLineBytes) throw chunk.LineTooLong(chunk.Line + 1);
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxLineBytes + 1));
        Buffer.BlockCopy(buffer, 0, bigger, 0, filled);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }
}
