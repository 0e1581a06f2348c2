using System.Text;
using BubbleScan.Platform.Storage;

namespace BubbleScan.Platform.Core;

/// <summary>
/// Diagnostic lines to standard output and, once a file is attached, to the log file in the data folder.
/// Memory keeps only a recent window of lines; the file is rotated by size, so a long run holds neither
/// without bound. Never give it URLs, bodies, passwords or keys: see <see cref="Exception"/>.
/// </summary>
public sealed class Log : IDisposable
{
    public const int DefaultWindowLines = 1000;
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    readonly object gate = new();
    readonly Queue<string> window = new();
    readonly int windowLines;
    readonly long maxFileBytes;
    readonly int keptFiles;
    StreamWriter? file;
    string? filePath;
    long fileBytes;

    /// <param name="windowLines">How many recent lines <see cref="Lines"/> keeps.</param>
    /// <param name="maxFileBytes">The size at which the file is rotated.</param>
    /// <param name="keptFiles">How many rotated files stay beside it ("NAME.1" the newest).</param>
    public Log(int windowLines = DefaultWindowLines, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windowLines, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        this.windowLines = windowLines;
        this.maxFileBytes = maxFileBytes;
        this.keptFiles = keptFiles;
    }

    public bool WriteToConsole { get; set; } = true;

    /// <summary>The most recent lines, oldest first, for the on-screen console and for tests of recent events.</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return window.ToArray(); } }

    /// <summary>The attached file, or null.</summary>
    public string? FilePath { get { lock (gate) return filePath; } }

    public void AttachFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            filePath = Path.GetFullPath(path);
            PrivateFiles.CreateMissingFolders(Path.GetDirectoryName(filePath)!);
            OpenFile();
        }
    }

    void OpenFile()
    {
        // The user's alone, the rotated files too: a log tells where the user went and what failed.
        var stream = PrivateFiles.Open(filePath!, FileMode.Append, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Every line still on disk, the rotated files' first, oldest first; what a search of the whole log reads.</summary>
    public IReadOnlyList<string> FileLines()
    {
        lock (gate)
        {
            if (filePath == null) return [];
            var lines = new List<string>();
            for (int i = keptFiles; i >= 0; i--)
            {
                var path = RotatedPath(i);
                if (!File.Exists(path)) continue;
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                while (reader.ReadLine() is { } line) lines.Add(line);
            }
            return lines;
        }
    }

    public void Info(string line)
    {
        lock (gate)
        {
            window.Enqueue(line);
            if (window.Count > windowLines) window.Dequeue();
            if (WriteToConsole) Console.Out.WriteLine(line);
            if (file != null) WriteToFile($"{DateTime.UtcNow:O} {line}");
        }
    }

    void WriteToFile(string stamped)
    {
        long bytes = Encoding.UTF8.GetByteCount(stamped) + 1;
        if (fileBytes > 0 && fileBytes + bytes > maxFileBytes) Rotate();
        file!.WriteLine(stamped);
        fileBytes += bytes;
    }

    void Rotate()
    {
        file!.Dispose();
        file = null;
        try
        {
            if (keptFiles == 0) File.Delete(filePath!);
            else
            {
                File.Delete(RotatedPath(keptFiles));
                for (int i = keptFiles - 1; i >= 1; i--)
                    if (File.Exists(RotatedPath(i))) File.Move(RotatedPath(i), RotatedPath(i + 1));
                File.Move(filePath!, RotatedPath(1));
            }
        }
        catch (IOException e) { if (WriteToConsole) Console.Out.WriteLine($"Log rotation: {e.GetType().Name}"); }
        catch (UnauthorizedAccessException e) { if (WriteToConsole) Console.Out.WriteLine($"Log rotation: {e.GetType().Name}"); }
        OpenFile();
    }

    string RotatedPath(int index) => index == 0 ? filePath! : $"{filePath}.{index}";

    /// <summary>
    /// An exception as its type and its stack's method names, never a file path, and without its message
    /// (a message can carry an address with credentials) unless it is one of ours that composes its own.
    /// </summary>
    public void Exception(Exception e, string where) => Info($"{where}: {ExceptionText.Describe(e)}");

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
