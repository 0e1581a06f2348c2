/*
 * Parses a zip's end records, central directory and local headers into entries whose data can be
 * found by file offset. Read drives the order: FindEnd locates the directory, ReadDirectory walks
 * its records while judging them against the limits, and ReadLocalHeader then fixes where each
 * entry's data starts and ends. The directory supplies sizes, CRC and flags; a local header only
 * has to agree on method and name. Window bounds the reading, here for the directory and in
 * PhotoArchive for an entry's packed bytes. Rules broken here surface as ArchiveRefusedException,
 * which PhotoArchive.Open catches to attach the bytes read.
 */
using System.Buffers.Binary;
using System.Text;

namespace BubbleScan.Server.Uploads;

/// <summary>One entry of a zip's central directory, with where its bytes lie in the file.</summary>
internal sealed record ZipEntryRecord(string Name, ushort Method, ushort Flags, uint Crc, long CompressedSize, long UncompressedSize,
    long LocalHeaderOffset)
{
    /// <summary>Start of the entry's (compressed) data, known once its local header has been read.</summary>
    public long DataOffset { get; set; }

    /// <summary>
    /// Both separators count, as in PhotoArchive.InsideFolder. PhotoArchive.Check still unpacks and
    /// verifies a folder entry, but never tries to recognise it as a photo.
    /// </summary>
    public bool IsFolder => Name.EndsWith('/') || Name.EndsWith('\\');
}

/// <summary>
/// Reads a zip's directory record by record, never holding more than one record's bytes, and refuses
/// it as soon as a count, a size or a layout rule of <see cref="ArchiveLimits"/> is broken: before any
/// entry is unpacked, the declared sizes, the entry count and the bytes no entry accounts for are known.
/// </summary>
internal static class ZipDirectory
{
    /// <summary>
    /// Signatures are compared as little-endian integers, so 0x06054b50 matches the file bytes 50
    /// 4B 05 06.
    /// </summary>
    const uint EndSignature = 0x06054b50, Zip64EndSignature = 0x06064b50, Zip64LocatorSignature = 0x07064b50;
    const uint CentralSignature = 0x02014b50, LocalSignature = 0x04034b50, DescriptorSignature = 0x08074b50;
    /// <summary>
    /// Lengths of the fixed parts only; names, extra fields and comments follow them and are sized
    /// by fields inside the records.
    /// </summary>
    const int EndLength = 22, Zip64EndLength = 56, Zip64LocatorLength = 20, CentralLength = 46, LocalLength = 30;
    /// <summary>Longest entry name kept; the app's photo names are a few dozen characters.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>The entries in file order, with their data offsets filled in.</summary>
    public static List<ZipEntryRecord> Read(ArchiveFile file, ArchiveLimits limits)
    {
        var length = file.Length;
        // The count is judged here, before any directory record is read.
        var end = FindEnd(file, length);
        if (end.EntryCount > limits.MaxEntries) throw new ArchiveRefusedException("too many entries");
        // The directory must end at or before the end records. Negative values can come from ZIP64
        // fields, which are read as signed 64-bit numbers.
        if (end.DirectoryOffset < 0 || end.DirectorySize < 0 || end.DirectoryOffset + end.DirectorySize > end.RecordsStart)
            throw new ArchiveRefusedException("a damaged directory");

        var entries = ReadDirectory(file, end, limits);
        // Sorting by position lets one comparison with the previous entry's end find any overlap.
        // If one entry spans 0 to 100 and the next starts at 90, the archive is refused.
        entries.Sort((a, b) => a.LocalHeaderOffset.CompareTo(b.LocalHeaderOffset));
        long covered = 0, previousEnd = 0;
        foreach (var entry in entries)
        {
            if (entry.LocalHeaderOffset < previousEnd) throw new ArchiveRefusedException("entries overlap");
            var entryEnd = ReadLocalHeader(file, entry, end.DirectoryOffset);
            // Covered bytes include the local header, name, extra field, packed data and data
            // descriptor, not just the data.
            covered += entryEnd - entry.LocalHeaderOffset;
            previousEnd = entryEnd;
        }
        // The length cancels out, leaving RecordsStart minus the entries and the directory. With
        // RecordsStart 1000, 800 bytes covered and a directory of 150, 50 bytes belong to nothing.
        var outside = length - covered - end.DirectorySize - (length - end.RecordsStart);
        if (outside > limits.MaxBytesOutsideEntries) throw new ArchiveRefusedException("bytes outside any entry");
        return entries;
    }

    /// <summary>
    /// Offsets count from the start of the file, and the values are as declared: Read has to check
    /// them before they are used.
    /// </summary>
    sealed record End(long EntryCount, long DirectoryOffset, long DirectorySize, long RecordsStart);

    /// <summary>The end record (ZIP64 where the classic one overflows); RecordsStart is where the end records begin.</summary>
    static End FindEnd(ArchiveFile file, long length)
    {
        if (length < EndLength) throw new ArchiveRefusedException("not a zip archive");
        // The archive comment's length is a 16-bit field, so the end record starts at most 22 +
        // 65535 = 65557 bytes before the end of the file; no more than that is read.
        var tailLength = (int)Math.Min(length, EndLength + ushort.MaxValue);
        var tail = new byte[tailLength];
        ReadAt(file, length - tailLength, tail);
        // The scan runs backwards, so the match nearest the end of the file wins. Signature bytes
        // that turn up by chance are passed over unless the comment length fits too.
        for (var i = tailLength - EndLength; i >= 0; i--)
        {
            var r = tail.AsSpan(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(r) != EndSignature) continue;
            // The comment must run exactly to the end of the file: anything after it is not part of the zip.
            if (i + EndLength + BinaryPrimitives.ReadUInt16LittleEndian(r[20..]) != tailLength) continue;
            var disk = BinaryPrimitives.ReadUInt16LittleEndian(r[4..]);
            var directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(r[6..]);
            long count = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(r[12..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(r[16..]);
            // Turns the index within the tail back into a file offset.
            var endAt = length - tailLength + i;
            // A field filled with ones means the real value is in the ZIP64 record, so this must
            // come before the values are used or the disk number is refused.
            if (count == ushort.MaxValue || size == uint.MaxValue || offset == uint.MaxValue || disk == ushort.MaxValue)
                return FindZip64End(file, endAt);
            if (disk != 0 || directoryDisk != 0) throw new ArchiveRefusedException("a multi-volume archive");
            return new End(count, offset, size, endAt);
        }
        throw new ArchiveRefusedException("not a zip archive");
    }

    static End FindZip64End(ArchiveFile file, long endAt)
    {
        // The 20-byte locator sits directly before the classic end record, and its field at offset
        // 8 tells where the ZIP64 record starts.
        if (endAt < Zip64LocatorLength) throw new ArchiveRefusedException("a damaged directory");
        var locator = new byte[Zip64LocatorLength];
        ReadAt(file, endAt - Zip64LocatorLength, locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature) throw new ArchiveRefusedException("a damaged directory");
        var recordAt = BinaryPrimitives.ReadInt64LittleEndian(locator.AsSpan(8));
        // The whole 56-byte record must fit before the locator: with endAt at 1000, recordAt may
        // be at most 924.
        if (recordAt < 0 || recordAt > endAt - Zip64LocatorLength - Zip64EndLength) throw new ArchiveRefusedException("a damaged directory");
        var record = new byte[Zip64EndLength];
        ReadAt(file, recordAt, record);
        var r = record.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(r) != Zip64EndSignature) throw new ArchiveRefusedException("a damaged directory");
        if (BinaryPrimitives.ReadUInt32LittleEndian(r[16..]) != 0 || BinaryPrimitives.ReadUInt32LittleEndian(r[20..]) != 0)
            throw new ArchiveRefusedException("a multi-volume archive");
        // A count of 2^63 or more reads as negative; it is turned into long.MaxValue below so that
        // it counts as too many entries rather than as few. Size and offset stay negative and are
        // refused in Read.
        var count = BinaryPrimitives.ReadInt64LittleEndian(r[32..]);
        var size = BinaryPrimitives.ReadInt64LittleEndian(r[40..]);
        var offset = BinaryPrimitives.ReadInt64LittleEndian(r[48..]);
        // Extensible data after the fixed ZIP64 record is not used by any writer we take from; it counts as outside bytes.
        return new End(count < 0 ? long.MaxValue : count, offset, size, recordAt);
    }

    static List<ZipEntryRecord> ReadDirectory(ArchiveFile file, End end, ArchiveLimits limits)
    {
        // The declared count only hints at the capacity, capped at 1024; the list grows as records
        // are really read.
        var entries = new List<ZipEntryRecord>((int)Math.Min(end.EntryCount, 1024));
        // The window ends with the directory, so a record that runs past the declared size comes
        // up short and is refused instead of reading on into the end records.
        var stream = new BufferedStream(new Window(file, end.DirectoryOffset, end.DirectorySize), 1 << 16);
        var fixedPart = new byte[CentralLength];
        var variable = new byte[ushort.MaxValue];
        long declaredTotal = 0, judgedUnpacked = 0, judgedPacked = 0;
        for (long i = 0; i < end.EntryCount; i++)
        {
            if (stream.ReadAtLeast(fixedPart, CentralLength, throwOnEndOfStream: false) < CentralLength)
                throw new ArchiveRefusedException("a damaged directory");
            var r = fixedPart.AsSpan();
            if (BinaryPrimitives.ReadUInt32LittleEndian(r) != CentralSignature) throw new ArchiveRefusedException("a damaged directory");
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(r[16..]);
            // Sizes and offset are widened to long because ReadZip64Extra may replace them with
            // 64-bit values.
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            long disk = BinaryPrimitives.ReadUInt16LittleEndian(r[34..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (nameLength > MaxNameBytes) throw new ArchiveRefusedException("an entry name is too long");
            ReadExactly(stream, variable.AsSpan(0, nameLength + extraLength));
            var name = DecodeName(variable.AsSpan(0, nameLength), flags);
            // Must run before the checks below, which would otherwise judge the overflow markers
            // instead of the real sizes, offset and disk.
            ReadZip64Extra(variable.AsSpan(nameLength, extraLength), ref uncompressed, ref compressed, ref offset, ref disk);
            // The comment is read only to bring the stream to the next record. It overwrites the
            // buffer, which is fine once the name is a string and the extra field has been parsed.
            ReadExactly(stream, variable.AsSpan(0, commentLength));

            if ((flags & 1) != 0) throw new ArchiveRefusedException("an encrypted entry");
            // Only stored (0) and deflated (8) entries pass, the two cases PhotoArchive.Open can
            // turn into a stream.
            if (method is not (0 or 8)) throw new ArchiveRefusedException("an entry packed in an unknown way");
            if (disk != 0) throw new ArchiveRefusedException("a multi-volume archive");
            if (!PhotoArchive.InsideFolder(name)) throw new ArchiveRefusedException("an entry lies outside the archive's folder");
            if (compressed < 0 || uncompressed < 0 || offset < 0) throw new ArchiveRefusedException("a damaged directory");
            // A stored entry is its own unpacked content, so two different sizes contradict each
            // other.
            if (method == 0 && compressed != uncompressed) throw new ArchiveRefusedException("a damaged directory");
            // Photos whose length their name fixes are bounded already; the ratios judge everything else.
            var judgeRatio = !PhotoArchive.HasItsNamedPhotoSize(name, uncompressed);
            // A name with screen_100x100_ and a size of 30000 (RAW) or 30015 (with the 15-byte PPM
            // header) gives judgeRatio false; any other size for that name gives true.
            limits.CheckEntry(uncompressed, compressed, judgeRatio);
            declaredTotal += uncompressed;
            // Checked after each addition, so the walk stops at the record that passes the limit.
            limits.CheckTotal(declaredTotal);
            if (judgeRatio) (judgedUnpacked, judgedPacked) = (judgedUnpacked + uncompressed, judgedPacked + compressed);
            entries.Add(new ZipEntryRecord(name, method, flags, crc, compressed, uncompressed, offset));
        }
        // Uses only the sums of ratio-judged entries, so a well-packed RAW photo does not count
        // against the rest.
        limits.CheckArchiveRatio(judgedUnpacked, judgedPacked);
        return entries;
    }

    /// <summary>
    /// Strict UTF-8 decoding throws on malformed bytes, while Latin-1 maps each byte to one
    /// character and cannot fail. ReadLocalHeader decodes with the same flags, so equal bytes give
    /// equal names.
    /// </summary>
    static string DecodeName(ReadOnlySpan<byte> bytes, ushort flags)
    {
        try
        {
            // Flag 11 marks UTF-8; others are IBM 437, whose ASCII half is all the app writes.
            return (flags & 0x800) != 0 ? new UTF8Encoding(false, true).GetString(bytes) : Encoding.Latin1.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ArchiveRefusedException("an entry name is not text");
        }
    }

    /// <summary>
    /// The extra area is a chain of fields, each a 2-byte id, a 2-byte size and its data. Id 1 is
    /// ZIP64; others are skipped, and a tail shorter than 4 bytes is ignored.
    /// </summary>
    static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset, ref long disk)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4) throw new ArchiveRefusedException("a damaged directory");
            var field = extra.Slice(4, size);
            if (id == 1)
            {
                // Only the values that overflowed are present, in this order.
                if (uncompressed == uint.MaxValue) uncompressed = Take64(ref field);
                // Position depends on what came before: if only the unpacked size and the offset
                // overflowed, bytes 0 to 7 hold the size and 8 to 15 the offset.
                if (compressed == uint.MaxValue) compressed = Take64(ref field);
                if (offset == uint.MaxValue) offset = Take64(ref field);
                if (disk == ushort.MaxValue)
                {
                    if (field.Length < 4) throw new ArchiveRefusedException("a damaged directory");
                    disk = BinaryPrimitives.ReadUInt32LittleEndian(field);
                }
            }
            extra = extra[(4 + size)..];
        }
    }

    /// <summary>
    /// Shortens the caller's span by the 8 bytes taken, so successive calls walk through the field.
    /// </summary>
    static long Take64(ref ReadOnlySpan<byte> field)
    {
        if (field.Length < 8) throw new ArchiveRefusedException("a damaged directory");
        var value = BinaryPrimitives.ReadInt64LittleEndian(field);
        field = field[8..];
        return value;
    }

    /// <summary>Checks the local header against the directory and returns where the entry's bytes end.</summary>
    static long ReadLocalHeader(ArchiveFile file, ZipEntryRecord entry, long directoryOffset)
    {
        var header = new byte[LocalLength];
        // Subtracting from the directory offset, rather than adding to the entry's, keeps a huge
        // declared offset from overflowing the comparison.
        if (entry.LocalHeaderOffset > directoryOffset - LocalLength) throw new ArchiveRefusedException("a damaged entry");
        ReadAt(file, entry.LocalHeaderOffset, header);
        var r = header.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(r) != LocalSignature) throw new ArchiveRefusedException("a damaged entry");
        var method = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
        if (method != entry.Method || nameLength > MaxNameBytes) throw new ArchiveRefusedException("a damaged entry");
        var name = new byte[nameLength];
        ReadAt(file, entry.LocalHeaderOffset + LocalLength, name);
        // Name and method must match the directory, so the entry that was judged is the one found
        // at this offset.
        if (DecodeName(name, entry.Flags) != entry.Name) throw new ArchiveRefusedException("a damaged entry");
        // The local extra field may differ in length from the directory's, so the data start is
        // known only here. A header at 100 with a 20-byte name and no extra puts the data at 150.
        entry.DataOffset = entry.LocalHeaderOffset + LocalLength + nameLength + extraLength;
        var dataEnd = entry.DataOffset + entry.CompressedSize;
        // Flag bit 3 says a data descriptor follows the packed data; its length is added so the
        // next entry is not measured from too early a point.
        if ((entry.Flags & 8) != 0) dataEnd += DescriptorLength(file, dataEnd, directoryOffset, entry);
        // Data must end before the directory begins; the second comparison catches a sum that
        // wrapped round.
        if (dataEnd > directoryOffset || dataEnd < entry.DataOffset) throw new ArchiveRefusedException("a damaged entry");
        return dataEnd;
    }

    /// <summary>The data descriptor after an entry written as a stream: with or without its signature, 32- or 64-bit sizes.</summary>
    static long DescriptorLength(ArchiveFile file, long at, long directoryOffset, ZipEntryRecord entry)
    {
        var zip64 = entry.CompressedSize >= uint.MaxValue || entry.UncompressedSize >= uint.MaxValue;
        // Packed and unpacked size take 8 bytes each in ZIP64 form, otherwise 4 each.
        var sizes = zip64 ? 16 : 8;
        if (at + 4 > directoryOffset) throw new ArchiveRefusedException("a damaged entry");
        var first = new byte[4];
        ReadAt(file, at, first);
        // Besides the sizes there is a 4-byte CRC and perhaps a 4-byte signature, giving 16 or 12
        // bytes, or 24 or 20 in ZIP64 form.
        return BinaryPrimitives.ReadUInt32LittleEndian(first) == DescriptorSignature ? 8 + sizes : 4 + sizes;
    }

    /// <summary>
    /// Fills the whole target or refuses the archive, so callers can parse the buffer without
    /// checking a count.
    /// </summary>
    static void ReadAt(ArchiveFile file, long offset, Span<byte> target)
    {
        if (file.ReadAt(offset, target) < target.Length) throw new ArchiveRefusedException("a damaged archive");
    }

    static void ReadExactly(Stream stream, Span<byte> target)
    {
        // Asking for no exception at the end of the stream lets a short read become a refusal like
        // the others.
        if (stream.ReadAtLeast(target, target.Length, throwOnEndOfStream: false) < target.Length)
            throw new ArchiveRefusedException("a damaged archive");
    }

    /// <summary>A read-only view of part of a file, so a reader cannot run past the part it was given.</summary>
    internal sealed class Window(ArchiveFile file, long start, long length) : Stream
    {
        /// <summary>
        /// Counts from the window's start, not the file's. Each window keeps its own position and
        /// reads by absolute offset, so windows need no shared file cursor.
        /// </summary>
        long position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var left = length - position;
            // Returning 0 is how a stream reports its end, which stops the inflater or the
            // directory reader at the window's edge.
            if (left <= 0) return 0;
            // With 10 bytes left and a 64-byte buffer, only 10 are requested. The cast cannot
            // overflow, as left is below the buffer's length here.
            if (buffer.Length > left) buffer = buffer[..(int)left];
            var read = file.ReadAt(start + position, buffer);
            position += read;
            return read;
        }

        public override bool CanRead => true;
        /// <summary>
        /// Reading goes forward only; Position can be read, but setting it or seeking throws.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
