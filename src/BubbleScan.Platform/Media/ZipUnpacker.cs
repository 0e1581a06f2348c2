/*
 * Unpacks a zip archive into a folder within given limits and reports the outcome as a ZipStatus
 * code. Unpack has CheckEntryCount read the raw end record, then Check turns the whole archive
 * into a plan of entries and resolved paths, and only after that does Extract write anything. A
 * refusal by either check therefore leaves the destination untouched, while a failure during
 * extraction leaves the entries already written. Helpers refuse by throwing Refused, which Unpack
 * turns into its status.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Unpacks an archive entry by entry through one small buffer. Every entry's name, kind and size
/// is checked against the destination and the limits before the first byte is written, and each
/// entry's data is held to its declared size and CRC while it is copied.
/// </summary>
internal sealed class ZipUnpacker(ZipLimits limits)
{
    const int CopyBufferBytes = 1 << 16;

    sealed class Refused(int status) : Exception
    {
        public int Status { get; } = status;
    }

    public int Unpack(string archivePath, string destinationFolder)
    {
        if (!File.Exists(archivePath)) return ZipStatus.ArchiveMissing;
        try
        {
            using var stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            CheckEntryCount(stream);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            string root = Path.GetFullPath(destinationFolder);
            var plan = Check(archive, root);
            // Created only after the whole plan has passed, so a refused archive doesn't even
            // leave an empty folder.
            PrivateFiles.CreateFolder(root);
            var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferBytes);
            try
            {
                foreach (var (entry, path) in plan) Extract(entry, path, root, buffer);
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            return ZipStatus.Done;
        }
        catch (Refused r) { return r.Status; }
        catch (InvalidDataException) { return ZipStatus.Damaged; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ZipStatus.IoFailure; }
    }

    /// <summary>Reads the entry count from the end record before the reader loads the whole central directory.</summary>
    void CheckEntryCount(FileStream stream)
    {
        // Enough for the end record (22), the longest comment (65535) and the ZIP64 locator before
        // them (20): 65577 bytes, or the whole file if it is shorter.
        int tailLength = (int)Math.Min(stream.Length, 22 + ushort.MaxValue + 20);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        stream.Position = 0;
        int at = tail.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        if (at < 0 || at + 22 > tail.Length) throw new InvalidDataException("no end of central directory");
        ulong count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
        // 65535 can be a marker or a real count. Only a locator in the 20 bytes before the end
        // record makes it a marker; otherwise the number stands.
        if (count == ushort.MaxValue && at >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at - 20)) == 0x07064b50)
        {
            long record = (long)BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(at - 20 + 8));
            // An offset with its top bit set turns negative in the cast.
            if (record < 0 || record + 56 > stream.Length) throw new InvalidDataException("bad ZIP64 locator");
            Span<byte> zip64 = stackalloc byte[56];
            stream.Position = record;
            stream.ReadExactly(zip64);
            stream.Position = 0;
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip64) != 0x06064b50) throw new InvalidDataException("bad ZIP64 end record");
            count = BinaryPrimitives.ReadUInt64LittleEndian(zip64[32..]);
        }
        if (count > (ulong)limits.MaxEntries) throw new Refused(ZipStatus.TooLarge);
    }

    List<(ZipArchiveEntry Entry, string Path)> Check(ZipArchive archive, string root)
    {
        var plan = new List<(ZipArchiveEntry, string)>();
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            // Counts the entries really listed, since the number in the end record is only a
            // claim.
            if (plan.Count >= limits.MaxEntries) throw new Refused(ZipStatus.TooLarge);
            // The upper half holds the Unix mode, whose top four bits give the type: 0x81A4 yields
            // 0x8000, a regular file. Zero means no type was recorded and is accepted.
            int type = (entry.ExternalAttributes >> 16) & 0xF000;
            bool directory = entry.FullName.EndsWith('/');
            // Only plain files and folders: links and devices could point anywhere.
            if (type != 0 && type != 0x8000 && !(type == 0x4000 && directory)) throw new Refused(ZipStatus.UnsafeEntry);
            var path = ResolveInside(root, entry.FullName) ?? throw new Refused(ZipStatus.UnsafeEntry);

            // This is the declared size; Extract later holds the data to it, so the limits checked
            // here also bound what is written.
            long size = entry.Length;
            if (size > limits.MaxEntryBytes) throw new Refused(ZipStatus.TooLarge);
            total += size;
            if (total > limits.MaxTotalBytes) throw new Refused(ZipStatus.TooLarge);
            // Small entries up to the floor may have any ratio. Max avoids a division by zero, and
            // the integer division drops fractions, so 100.9 counts as 100.
            if (size > limits.RatioFloorBytes && size / Math.Max(entry.CompressedLength, 1) > limits.MaxRatio)
                throw new Refused(ZipStatus.TooLarge);
            plan.Add((entry, path));
        }
        return plan;
    }

    /// <summary>
    /// The full path of an entry below <paramref name="root"/>, or null when its name could lead
    /// elsewhere on any platform: absolute, drive letters, backslashes, "." or ".." parts, empty
    /// parts, control characters.
    /// </summary>
    internal static string? ResolveInside(string root, string name)
    {
        if (name.Length == 0 || name[0] == '/') return null;
        // Removes just one trailing slash: "a/" resolves as "a", while "a//" leaves an empty part
        // and is refused.
        var body = name.EndsWith('/') ? name[..^1] : name;
        if (body.Length == 0) return null;
        foreach (char c in body)
            if (c < 0x20 || c == 0x7F || c == '\\' || c == ':') return null;
        foreach (var part in body.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;

        string full = Path.GetFullPath(Path.Combine(root, body.Replace('/', Path.DirectorySeparatorChar)));
        // The separator keeps a sibling from matching: with root "/out", "/outer/x" shares the
        // text but not the folder. The result is compared because GetFullPath may rewrite a name
        // by platform rules.
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    void Extract(ZipArchiveEntry entry, string path, string root, byte[] buffer)
    {
        if (entry.FullName.EndsWith('/'))
        {
            CreateFolders(root, path);
            return;
        }
        // Parents are created here because an archive need not list its folders; ZipPacker writes
        // no entries for them.
        CreateFolders(root, Path.GetDirectoryName(path)!);
        // Also covers a name that occurs twice in the archive: the later entry replaces the
        // earlier one.
        var existing = new FileInfo(path);
        // Delete first so a link left at this name is replaced, never followed.
        if (existing.Exists || existing.LinkTarget != null) existing.Delete();

        long declared = entry.Length, written = 0;
        var crc = new Crc32();
        using (var input = entry.Open())
        using (var output = PrivateFiles.Open(path, FileMode.CreateNew, FileShare.None, 1))
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                // Tested before the write, so no byte beyond the declared size reaches the disk.
                if (written > declared) throw new InvalidDataException("entry longer than declared");
                crc.Append(buffer.AsSpan(0, n));
                output.Write(buffer, 0, n);
            }
        }
        if (written != declared || crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw new InvalidDataException("entry does not match its size or CRC");
    }

    /// <summary>Creates the folders from <paramref name="root"/> down to <paramref name="folder"/>, refusing links on the way.</summary>
    static void CreateFolders(string root, string folder)
    {
        // An entry at the top level has the root as its parent and needs nothing. With a root of
        // "/out/" the parent is "/out", shorter still.
        if (folder.Length <= root.Length) return;
        var parts = Path.GetRelativePath(root, folder).Split(Path.DirectorySeparatorChar);
        string current = root;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            var info = new DirectoryInfo(current);
            // Each level is inspected before the next is built, since a link anywhere would lead
            // the rest of the path elsewhere. It comes before the Exists test because a link to a
            // folder also counts as existing.
            if (info.LinkTarget != null) throw new Refused(ZipStatus.UnsafeEntry);
            if (!info.Exists)
            {
                // Happens when an archive holds both "a" and "a/b", or when such a file was there
                // before; Unpack reports IoFailure.
                if (File.Exists(current)) throw new IOException("a file stands where a folder is needed");
                PrivateFiles.CreateFolder(current);
            }
        }
    }
}
