namespace BubbleScan.Platform.Core;

/// <summary>
/// Diagnostic lines to standard output and, once a file is attached, to the log file in the data folder.
/// Never give it URLs, bodies, passwords or keys: exceptions are logged by type only.
/// </summary>
public sealed class Log : IDisposable
{
    readonly object gate = new();
    readonly List<string> lines = new();
    TextWriter? file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Every line logged in this run, for tests and the on-screen console.</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public void AttachFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Info(string line)
    {
        lock (gate)
        {
            lines.Add(line);
            if (WriteToConsole) Console.Out.WriteLine(line);
            file?.WriteLine($"{DateTime.UtcNow:O} {line}");
        }
    }

    /// <summary>An exception as its type only: its message may carry an address with credentials.</summary>
    public void Exception(Exception e, string where) => Info($"{where}: {e.GetType().Name}");

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
