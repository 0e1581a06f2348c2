/*
 * Builds a zip archive of a folder under a temporary name and moves it onto the target only when
 * complete. Pack lists and sorts the files, Plan cuts them into an ordered chunk list, and Write
 * starts a Deflate task per chunk while its own thread takes the results strictly in list order.
 * Those tasks share no mutable state, so only the writing thread touches the archive handle, the
 * running position and the CRC. Each local header goes out with blank sums before its data and is
 * patched after the entry's last chunk. The records collected on the way become the central
 * directory, which is written last.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Enumeration;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Writes a standard zip archive of a folder, deflating on all cores. Files are cut into chunks
/// that workers deflate independently; every chunk but a file's last ends with a sync flush, so
/// the chunks of one entry concatenate into one valid deflate stream. The single writer takes the
/// chunks in order, computes each entry's CRC-32 and fills in its local header afterwards.
/// </summary>
internal sealed class ZipPacker
{
    /// <summary>
    /// A file of 2.5 MiB becomes chunks of 1, 1 and 0.5 MiB. Each chunk is deflated with no
    /// knowledge of the one before, so smaller chunks cost compression, while larger ones cost
    /// memory for every chunk in flight.
    /// </summary>
    internal const int ChunkBytes = 1 << 20;
    // Deflate can grow incompressible data a little; above this, the local header gets ZIP64 sizes.
    const long Zip64LocalThreshold = uint.MaxValue - (uint.MaxValue / 500);
    const ushort VersionMadeBy = (3 << 8) | 45;   // Unix, so readers take the permission bits
    /// <summary>
    /// The mode sits in the upper 16 bits of the external attributes: 0x8000 marks a regular file
    /// and 0x1A4 is octal 644. ZipUnpacker reads the type back from the same bits.
    /// </summary>
    const uint RegularFileMode = 0x81A4u << 16;   // -rw-r--r--
    /// <summary>
    /// A final block with fixed Huffman codes that holds just the end-of-block code: 3 header bits
    /// and 7 zero bits, padded to two bytes.
    /// </summary>
    static ReadOnlySpan<byte> EmptyFinalBlock => [0x03, 0x00];

    readonly int level;
    /// <summary>
    /// Upper bound on chunks started but not yet written, which also bounds the buffers held. With
    /// 8 processors it is 12, so about 12 MiB of input plus the matching output.
    /// </summary>
    readonly int window;

    /// <summary>Writes ZIP64 records for every entry, so readers can be checked on them with small data.</summary>
    internal bool ForceZip64 { get; init; }

    /// <summary>Told (files done, files in all) on the packing thread: once before the first file and after each.</summary>
    internal Action<int, int>? FilesPacked { get; init; }

    public ZipPacker(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 9);
        this.level = level;
        window = Environment.ProcessorCount + 4;
    }

    /// <summary>
    /// Returns a ZipStatus code for a missing folder and for I/O or permission failures; other
    /// exceptions reach the caller. An archive already at the target stays as it was until the
    /// final move.
    /// </summary>
    public int Pack(string folder, string archivePath)
    {
        if (!Directory.Exists(folder)) return ZipStatus.FolderMissing;
        string target = Path.GetFullPath(archivePath);
        // Placed beside the target so the move stays within one folder; the random part keeps
        // simultaneous runs apart.
        string temp = target + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
        try
        {
            // The target is left out in case it lies inside the folder. The list is complete
            // before the temporary file is created, so that file can't appear in it either.
            var files = ListFiles(Path.GetFullPath(folder), target);
            Write(files, temp);
            File.Move(temp, target, overwrite: true);
            return ZipStatus.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed cleanup is swallowed so that the caller still gets IoFailure for the first
            // error.
            try { File.Delete(temp); } catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException) { }
            return ZipStatus.IoFailure;
        }
    }

    /// <summary>
    /// Taken once at listing time. Length decides the chunk plan and the header format, so bytes
    /// appended to the file later are not packed, and a file that shrank makes the read fail.
    /// </summary>
    sealed record SourceFile(string Path, byte[] Name, bool Utf8Name, long Length, DateTime Modified);

    /// <summary>
    /// File is an index into the sorted list. Last tells Deflate to end the stream and tells Write
    /// that the entry is complete.
    /// </summary>
    readonly record struct Chunk(int File, long Offset, int Length, bool Last);

    readonly record struct CentralRecord(SourceFile File, uint Crc, long Compressed, long Uncompressed, long Offset, bool Zip64Local);

    static List<SourceFile> ListFiles(string root, string exclude)
    {
        // Skipping no attributes brings in hidden and system files, which the default options
        // leave out. An unreadable folder throws, so packing fails rather than yielding an archive
        // that silently lacks files.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var entries = new FileSystemEnumerable<(string Path, long Length, DateTime Modified)>(root,
            (ref FileSystemEntry e) => (e.ToFullPath(), e.Length, e.LastWriteTimeUtc.LocalDateTime), options)
        {
            // Folders get no entry of their own, so an empty folder does not appear in the
            // archive.
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory,
        };
        var files = new List<SourceFile>();
        foreach (var (path, length, modified) in entries)
        {
            if (path == exclude) continue;
            string name = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            files.Add(new SourceFile(path, Encoding.UTF8.GetBytes(name), !Ascii.IsValid(name), length, modified));
        }
        // Byte order doesn't depend on culture or on the order the file system lists things:
        // "B.jpg" comes before "a.jpg".
        files.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
        return files;
    }

    static List<Chunk> Plan(List<SourceFile> files)
    {
        var chunks = new List<Chunk>();
        for (int f = 0; f < files.Count; f++)
        {
            long length = files[f].Length, offset = 0;
            // Runs at least once, so an empty file still gets one chunk of length 0 with Last set.
            // Write relies on every file having exactly one last chunk.
            do
            {
                int size = (int)Math.Min(ChunkBytes, length - offset);
                chunks.Add(new Chunk(f, offset, size, offset + size >= length));
                offset += size;
            } while (offset < length);
        }
        return chunks;
    }

    /// <summary>
    /// Owns both buffers until Release, which must run once: an array returned twice could be
    /// rented to two users. The input is kept because the CRC covers uncompressed bytes and is
    /// computed later, in order. Its length is passed separately, as a rented array may be longer
    /// than asked for.
    /// </summary>
    sealed class Deflated(byte[] input, int inputLength, PooledBufferStream output)
    {
        public ReadOnlySpan<byte> Input => input.AsSpan(0, inputLength);
        public ReadOnlySpan<byte> Output => output.Written;

        public void Release()
        {
            ArrayPool<byte>.Shared.Return(input);
            output.Dispose();
        }
    }

    /// <summary>
    /// Runs on pool threads, many at a time. It uses only its own file handle and buffers plus the
    /// read-only level, and on success hands the buffers to the returned object.
    /// </summary>
    Deflated Deflate(SourceFile file, Chunk chunk)
    {
        var input = ArrayPool<byte>.Shared.Rent(Math.Max(chunk.Length, 1));
        var output = new PooledBufferStream(chunk.Length + chunk.Length / 64 + 64);
        try
        {
            using (var handle = File.OpenHandle(file.Path, FileMode.Open, FileAccess.Read, FileShare.Read))
                ReadExactly(handle, input.AsSpan(0, chunk.Length), chunk.Offset);

            // Level 0 skips the probe, since deflate stores the data at that level anyway.
            if (level > 0 && Incompressible(input.AsSpan(0, chunk.Length)))
            {
                WriteStored(input.AsSpan(0, chunk.Length), output);
                // WriteStored never marks a block as final, so the entry's last chunk needs this
                // to end the stream.
                if (chunk.Last) output.Write(EmptyFinalBlock);
                return new Deflated(input, chunk.Length, output);
            }

            int flushed = -1;
            using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            {
                deflate.Write(input, 0, chunk.Length);
                if (!chunk.Last)
                {
                    deflate.Flush();   // sync flush: byte-aligned end, no final block
                    // Must be measured after the flush and before the dispose, which appends the
                    // final block.
                    flushed = (int)output.Length;
                }
            }
            // A final block in the middle of an entry would make readers stop there. The other
            // branch serves empty files, for which DeflateStream writes nothing, although the
            // entry still needs a valid stream.
            if (!chunk.Last) output.Truncate(flushed);   // drop the final block written on dispose
            else if (output.Length == 0) output.Write(EmptyFinalBlock);
            return new Deflated(input, chunk.Length, output);
        }
        catch
        {
            // No Deflated reaches the writer on this path, so both buffers are given back here.
            ArrayPool<byte>.Shared.Return(input);
            output.Dispose();
            throw;
        }
    }

    // Photos are compressed already: when a sample of the chunk barely shrinks, the match search
    // would burn the CPU for nothing, so the chunk goes into stored deflate blocks, which every unzip reads.
    const int ProbeBytes = 16 * 1024;
    /// <summary>
    /// For the 16384-byte sample the line lies at 15892.48, so a result of 15893 bytes or more
    /// counts as incompressible.
    /// </summary>
    const double IncompressibleRatio = 0.97;
    /// <summary>
    /// The largest length the 16-bit field of a stored block can hold.
    /// </summary>
    const int StoredBlockBytes = 65535;

    bool Incompressible(ReadOnlySpan<byte> data)
    {
        if (data.Length < ProbeBytes * 2) return false;
        // Taken from the middle, away from any header at the start: in a 1 MiB chunk, bytes 516096
        // up to 532480.
        var probe = data.Slice(data.Length / 2 - ProbeBytes / 2, ProbeBytes);
        using var sample = new MemoryStream(ProbeBytes + 256);
        // Disposed before the length is read, because closing the stream writes out the data it
        // still holds.
        using (var deflate = new DeflateStream(sample, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            deflate.Write(probe);
        return sample.Length >= probe.Length * IncompressibleRatio;
    }

    /// <summary>Non-final stored blocks; the stream is byte-aligned before and after them.</summary>
    static void WriteStored(ReadOnlySpan<byte> data, PooledBufferStream output)
    {
        Span<byte> header = stackalloc byte[5];
        do
        {
            int n = Math.Min(data.Length, StoredBlockBytes);
            header[0] = 0x00; // BFINAL 0, BTYPE 00
            BinaryPrimitives.WriteUInt16LittleEndian(header[1..], (ushort)n);
            // The format wants the length followed by its complement: n = 1 gives 01 00 FE FF. A 1
            // MiB chunk makes 16 full blocks and one of 16 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(header[3..], (ushort)~n);
            output.Write(header);
            output.Write(data[..n]);
            data = data[n..];
        } while (data.Length > 0);
    }

    static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            // A read may return fewer bytes than asked for, hence the loop; zero means the end of
            // the file came before the planned length.
            int n = RandomAccess.Read(handle, buffer, offset);
            if (n == 0) throw new IOException("a file became shorter while it was packed");
            buffer = buffer[n..];
            offset += n;
        }
    }

    void Write(List<SourceFile> files, string temp)
    {
        var chunks = Plan(files);
        var pending = new Task<Deflated>?[chunks.Count];
        // Chunks below next are written, those from next up to launched are running or waiting,
        // and the rest have not started.
        int launched = 0, next = 0;
        var central = new List<CentralRecord>(files.Count);
        try
        {
            using var handle = PrivateFiles.CreateHandle(temp);
            long position = 0;
            var crc = new Crc32();
            FilesPacked?.Invoke(0, files.Count);
            for (int f = 0; f < files.Count; f++)
            {
                var file = files[f];
                // Decided before deflating, because the 20 extra header bytes can't be inserted
                // once data follows. The threshold of 4286377361 leaves about 0.2% for growth.
                bool zip64Local = ForceZip64 || file.Length > Zip64LocalThreshold;
                long headerOffset = position;
                position += WriteLocalHeader(handle, position, file, zip64Local);
                crc.Reset();
                long compressed = 0, uncompressed = 0;
                bool last;
                do
                {
                    // Looks ahead across file borders, so many small files also keep the workers
                    // busy. It runs before each wait, which guarantees that the chunk at next has
                    // been started.
                    while (launched < chunks.Count && launched < next + window)
                    {
                        var chunk = chunks[launched];
                        pending[launched++] = Task.Run(() => Deflate(files[chunk.File], chunk));
                    }
                    last = chunks[next].Last;
                    // Waits for the oldest chunk even if later ones are ready. GetResult rethrows
                    // a worker's own exception, not an AggregateException, and the filter in Pack
                    // depends on that type.
                    var done = pending[next]!.GetAwaiter().GetResult();
                    // Advancing before the write leaves this chunk to the inner finally, so the
                    // cleanup loop can't release it again.
                    pending[next++] = null;
                    try
                    {
                        crc.Append(done.Input);
                        RandomAccess.Write(handle, done.Output, position);
                        position += done.Output.Length;
                        compressed += done.Output.Length;
                        uncompressed += done.Input.Length;
                    }
                    finally { done.Release(); }
                } while (!last);

                // The 32-bit field can't hold more, and 0xFFFFFFFF itself is the ZIP64 marker. The
                // uncompressed size needs no check, as it equals the listed length.
                if (!zip64Local && compressed >= uint.MaxValue)
                    throw new IOException("entry grew beyond 4 GiB when deflated");
                uint sum = crc.GetCurrentHashAsUInt32();
                PatchLocalHeader(handle, headerOffset, file, zip64Local, sum, compressed, uncompressed);
                central.Add(new CentralRecord(file, sum, compressed, uncompressed, headerOffset, zip64Local));
                FilesPacked?.Invoke(f + 1, files.Count);
            }
            WriteCentralDirectory(handle, position, central);
        }
        finally
        {
            // Let chunks still in flight finish so nothing reads or holds buffers after we return.
            for (int i = next; i < launched; i++)
            {
                // After a full run next equals launched and nothing is left. After a failure,
                // further I/O errors are dropped because the first is already on its way to Pack.
                try { pending[i]!.GetAwaiter().GetResult().Release(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Years 1980 to 2107 fill the 7-bit year field, and seconds are halved to fit 5 bits: 14:30:45
    /// becomes 29654 and reads back as 14:30:44.
    /// </summary>
    static (ushort Time, ushort Date) DosTime(DateTime t)
    {
        if (t.Year < 1980) t = new DateTime(1980, 1, 1);
        if (t.Year > 2107) t = new DateTime(2107, 12, 31, 23, 59, 58);
        return ((ushort)((t.Hour << 11) | (t.Minute << 5) | (t.Second / 2)),
                (ushort)(((t.Year - 1980) << 9) | (t.Month << 5) | t.Day));
    }

    static ushort Flags(SourceFile file) => (ushort)(file.Utf8Name ? 1 << 11 : 0);

    /// <summary>
    /// Returns the header's length, by which the caller advances: 37 for a 7-byte name, 57 with the
    /// ZIP64 field.
    /// </summary>
    static int WriteLocalHeader(SafeFileHandle handle, long offset, SourceFile file, bool zip64)
    {
        int extra = zip64 ? 20 : 0;
        var buffer = new byte[30 + file.Name.Length + extra];
        var h = buffer.AsSpan();
        var (time, date) = DosTime(file.Modified);
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], (ushort)(zip64 ? 45 : 20));
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], Flags(file));
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], 8);   // deflate
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], time);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], date);
        // CRC and sizes at 14..25 are filled in once the data is written.
        if (zip64)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(h[18..], uint.MaxValue);
            BinaryPrimitives.WriteUInt32LittleEndian(h[22..], uint.MaxValue);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)file.Name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)extra);
        file.Name.CopyTo(h[30..]);
        if (zip64)
        {
            var x = h[(30 + file.Name.Length)..];
            BinaryPrimitives.WriteUInt16LittleEndian(x, 0x0001);
            BinaryPrimitives.WriteUInt16LittleEndian(x[2..], 16);
        }
        RandomAccess.Write(handle, buffer, offset);
        return buffer.Length;
    }

    static void PatchLocalHeader(SafeFileHandle handle, long offset, SourceFile file, bool zip64, uint crc, long compressed, long uncompressed)
    {
        Span<byte> fields = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(fields, crc);
        if (!zip64)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(fields[4..], (uint)compressed);
            BinaryPrimitives.WriteUInt32LittleEndian(fields[8..], (uint)uncompressed);
            RandomAccess.Write(handle, fields, offset + 14);
            return;
        }
        // The 32-bit size fields keep their 0xFFFFFFFF markers; the real sizes go into the extra
        // field, uncompressed first, the reverse of the order in the header.
        RandomAccess.Write(handle, fields[..4], offset + 14);
        Span<byte> sizes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(sizes, (ulong)uncompressed);
        BinaryPrimitives.WriteUInt64LittleEndian(sizes[8..], (ulong)compressed);
        RandomAccess.Write(handle, sizes, offset + 30 + file.Name.Length + 4);
    }

    void WriteCentralDirectory(SafeFileHandle handle, long start, List<CentralRecord> records)
    {
        using var cd = new PooledBufferStream(records.Count * 96 + 256);
        Span<byte> h = stackalloc byte[46];
        Span<byte> x = stackalloc byte[28];
        foreach (var r in records)
        {
            // A local header with ZIP64 sizes gets them here too, however small the entry.
            bool bigSizes = r.Zip64Local || r.Uncompressed >= uint.MaxValue || r.Compressed >= uint.MaxValue;
            bool bigOffset = ForceZip64 || r.Offset >= uint.MaxValue;
            // Counts payload only (0, 8, 16 or 24), as the field's own size entry requires; its
            // 4-byte head is added further down.
            int extra = (bigSizes ? 16 : 0) + (bigOffset ? 8 : 0);
            if (extra > 0)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(x, 0x0001);
                BinaryPrimitives.WriteUInt16LittleEndian(x[2..], (ushort)extra);
                int at = 4;
                if (bigSizes)
                {
                    BinaryPrimitives.WriteUInt64LittleEndian(x[at..], (ulong)r.Uncompressed);
                    BinaryPrimitives.WriteUInt64LittleEndian(x[(at + 8)..], (ulong)r.Compressed);
                    at += 16;
                }
                // Fields not needed are left out, not zeroed, so the offset lands at 4 or, after
                // the sizes, at 20.
                if (bigOffset) BinaryPrimitives.WriteUInt64LittleEndian(x[at..], (ulong)r.Offset);
                extra += 4;
            }
            var (time, date) = DosTime(r.File.Modified);
            // The span is reused for each record, and the comment length, disk number and internal
            // attributes are never set, so they must be zero.
            h.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], VersionMadeBy);
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], (ushort)(extra > 0 ? 45 : 20));
            BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Flags(r.File));
            BinaryPrimitives.WriteUInt16LittleEndian(h[10..], 8);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], time);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], date);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], r.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], bigSizes ? uint.MaxValue : (uint)r.Compressed);
            BinaryPrimitives.WriteUInt32LittleEndian(h[24..], bigSizes ? uint.MaxValue : (uint)r.Uncompressed);
            BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)r.File.Name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(h[30..], (ushort)extra);
            BinaryPrimitives.WriteUInt32LittleEndian(h[38..], RegularFileMode);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], bigOffset ? uint.MaxValue : (uint)r.Offset);
            cd.Write(h);
            cd.Write(r.File.Name);
            cd.Write(x[..extra]);
        }

        // Taken before the end records join the same buffer, so size covers the directory alone
        // and end is where the first end record will stand.
        long size = cd.Length, end = start + size;
        bool zip64 = ForceZip64 || records.Count >= ushort.MaxValue || start >= uint.MaxValue || size >= uint.MaxValue;
        Span<byte> e = stackalloc byte[56 + 20 + 22];
        e.Clear();
        int n = 0;
        if (zip64)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(e, 0x06064b50);
            // The size of this record without its first 12 bytes: 56 - 12.
            BinaryPrimitives.WriteUInt64LittleEndian(e[4..], 44);
            BinaryPrimitives.WriteUInt16LittleEndian(e[12..], VersionMadeBy);
            BinaryPrimitives.WriteUInt16LittleEndian(e[14..], 45);
            BinaryPrimitives.WriteUInt64LittleEndian(e[24..], (ulong)records.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(e[32..], (ulong)records.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(e[40..], (ulong)size);
            BinaryPrimitives.WriteUInt64LittleEndian(e[48..], (ulong)start);
            BinaryPrimitives.WriteUInt32LittleEndian(e[56..], 0x07064b50);
            // The locator gives the absolute position of the ZIP64 end record. It must sit
            // directly before the classic end record, where readers, CheckEntryCount included,
            // look for it.
            BinaryPrimitives.WriteUInt64LittleEndian(e[64..], (ulong)end);
            BinaryPrimitives.WriteUInt32LittleEndian(e[72..], 1);
            n = 76;
        }
        var eocd = e[n..];
        BinaryPrimitives.WriteUInt32LittleEndian(eocd, 0x06054b50);
        // In ZIP64 form the classic record holds only markers that send readers to the larger one.
        ushort count = zip64 ? ushort.MaxValue : (ushort)records.Count;
        BinaryPrimitives.WriteUInt16LittleEndian(eocd[8..], count);
        BinaryPrimitives.WriteUInt16LittleEndian(eocd[10..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(eocd[12..], zip64 ? uint.MaxValue : (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(eocd[16..], zip64 ? uint.MaxValue : (uint)start);
        n += 22;

        cd.Write(e[..n]);
        RandomAccess.Write(handle, cd.Written, start);
    }
}
