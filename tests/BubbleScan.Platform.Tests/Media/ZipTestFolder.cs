/*
 * Gives the zip tests a disposable folder, a raw reader of zip directories and a way to run
 * command-line tools. Paths are written with forward slashes and resolved under a root that is
 * created with the object and deleted by Dispose. The static helpers need no instance. HasTool
 * decides whether a test marked with the attribute is skipped, so Run can expect the tool to be on
 * the PATH in such a test.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>A temporary folder for one test, removed with it.</summary>
public sealed class ZipTestFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("bubblescan-zip-").FullName;

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Creates missing parent folders first, since WriteAllBytes does not, and replaces an existing
    /// file.
    /// </summary>
    public string Write(string relative, byte[] content)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose()
    {
        // An IOException during cleanup is swallowed so that it can't fail a test whose assertions
        // passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        // The fixed seed makes the bytes repeatable within a runtime, and their randomness leaves
        // deflate almost nothing to compress.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>(name, method) of each central directory record, read straight from the bytes.</summary>
    public static List<(string Name, int Method)> CentralEntries(string archive)
    {
        var bytes = File.ReadAllBytes(archive);
        // Searching from the end finds the end record, which bounds the walk below. Without one
        // the result is -1 and the list stays empty.
        int eocd = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        var list = new List<(string, int)>();
        int at = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        while (at >= 0 && at < eocd && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == 0x02014b50)
        {
            int method = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 30));
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 32));
            list.Add((System.Text.Encoding.UTF8.GetString(bytes, at + 46, nameLength), method));
            // A record is 46 fixed bytes plus three variable fields: with the name "a.txt" and no
            // extra or comment, the next one starts 51 bytes on.
            at += 46 + nameLength + extra + comment;
        }
        return list;
    }

    public static bool HasTool(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    public static (int ExitCode, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are drained while the tool runs; a tool that filled an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(); return (-1, "timed out"); }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A fact that is skipped, with the reason, when a command-line tool is not installed.</summary>
public sealed class ZipToolFactAttribute : FactAttribute
{
    public ZipToolFactAttribute(params string[] tools)
    {
        // Evaluated when the attribute is constructed. Skip stays null if every tool is found, and
        // the test then runs.
        var missing = tools.Where(t => !ZipTestFolder.HasTool(t)).ToArray();
        if (missing.Length > 0) Skip = $"not installed: {string.Join(", ", missing)} (apt-get install -y zip unzip python3)";
    }
}
