using System.Globalization;
using System.Text;
using BubbleScan.Server.Security;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server.Api;

/// <summary>
/// The standalone service's log file, private to its user: one line per entry, moved aside when it
/// passes a size (service.log becomes service.1.log, and so on) and never more than a set number of files.
/// </summary>
internal sealed class RotatingFileLog : ILoggerProvider
{
    public const string FileName = "service.log";
    readonly string folder;
    readonly long maxBytes;
    readonly int maxFiles;
    readonly object gate = new();
    FileStream? file;

    public RotatingFileLog(string folder, long maxBytes, int maxFiles)
    {
        this.folder = folder;
        this.maxBytes = maxBytes;
        this.maxFiles = maxFiles;
        PrivateFolder.Create(folder);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    void Write(LogLevel level, string category, string message)
    {
        var line = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {category}: {message}\n"));
        lock (gate)
        {
            file ??= Open();
            if (file.Length > 0 && file.Length + line.Length > maxBytes)
            {
                file.Dispose();
                Rotate();
                file = Open();
            }
            file.Write(line);
            file.Flush();
        }
    }

    FileStream Open()
    {
        var path = Path.Combine(folder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFolder.FileMode;
        return new FileStream(path, options);
    }

    /// <summary>service.log → service.1.log → … ; the oldest beyond the count goes.</summary>
    void Rotate()
    {
        string Numbered(int n) => Path.Combine(folder, n == 0 ? FileName : $"service.{n}.log");
        File.Delete(Numbered(maxFiles - 1));
        for (var n = maxFiles - 2; n >= 0; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    sealed class Logger(RotatingFileLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The exception's own text may quote request data; its type is enough to find the fault.
            var message = formatter(state, null) + (exception is null ? "" : " " + exception.GetType().FullName);
            owner.Write(logLevel, category, message);
        }
    }
}
