using BubbleScan.Server.Processing;
using BubbleScan.Server.Security;
using BubbleScan.Server.Uploads;
using Microsoft.Extensions.Logging;

namespace BubbleScan.Server;

/// <summary>Settings of the local photogrammetry service; the defaults are the ones agreed with the app.</summary>
public sealed class LocalServiceOptions
{
    /// <summary>HTTPS port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 0;

    /// <summary>Folder holding the database, the certificate, uploads and results.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Letters and digits appended to both values of the login answer.</summary>
    public string SharedSuffix { get; set; } = "K9bubbleScanQ";

    /// <summary>The number every create-project request carries as m.</summary>
    public string FixedM { get; set; } = "48151623420";

    public int NewUserCredits { get; set; } = 10;

    public long UploadLimitBytes { get; set; } = 4L << 30;

    /// <summary>Largest texture side the processing writes, whatever the project asks for.</summary>
    public int TextureCap { get; set; } = 8192;

    /// <summary>Threads the reconstruction may use at once; 0 leaves one core of the machine free.</summary>
    public int ReconstructionThreads { get; set; } = 0;

    /// <summary>
    /// Runs the reconstruction on threads of its own this far below the process's priority (a nice increment, 1 to
    /// 19), so a host with work of its own (the app's frames) keeps the processor first; 0 runs it on the shared
    /// thread pool at the process's priority.
    /// </summary>
    public int ReconstructionNice { get; set; } = 0;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new hashes (OWASP's current figure).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>
    /// Processing is paced so that it takes at least this long, the way a real reconstruction
    /// climbs through its percentages; zero lets tests run at full speed.
    /// </summary>
    public TimeSpan MinimumProcessingTime { get; set; } = TimeSpan.FromSeconds(12);

    /// <summary>Entries an uploaded archive may hold, folders included (the largest shell has 7,167 photos).</summary>
    public int MaxArchiveEntries { get; set; } = ArchiveLimits.Default.MaxEntries;

    /// <summary>Unpacked bytes of one archive entry.</summary>
    public long MaxEntryBytes { get; set; } = ArchiveLimits.Default.MaxEntryBytes;

    /// <summary>Unpacked bytes of a whole archive.</summary>
    public long MaxUnpackedBytes { get; set; } = ArchiveLimits.Default.MaxTotalBytes;

    /// <summary>Largest unpacked/packed ratio of one entry over a mebibyte.</summary>
    public double MaxEntryRatio { get; set; } = ArchiveLimits.Default.MaxEntryRatio;

    /// <summary>Largest unpacked/packed ratio of a whole archive over a mebibyte.</summary>
    public double MaxArchiveRatio { get; set; } = ArchiveLimits.Default.MaxArchiveRatio;

    /// <summary>Archive bytes that no entry, directory or end record accounts for (padding, junk before the zip).</summary>
    public long MaxBytesOutsideEntries { get; set; } = ArchiveLimits.Default.MaxBytesOutsideEntries;

    internal ArchiveLimits ArchiveLimits => new()
    {
        MaxEntries = MaxArchiveEntries,
        MaxEntryBytes = MaxEntryBytes,
        MaxTotalBytes = MaxUnpackedBytes,
        MaxEntryRatio = MaxEntryRatio,
        MaxArchiveRatio = MaxArchiveRatio,
        MaxBytesOutsideEntries = MaxBytesOutsideEntries,
    };

    /// <summary>Storage one user's archives waiting or in processing, with their working files, may take.</summary>
    public long UserQuotaBytes { get; set; } = 8L << 30;

    /// <summary>Projects of one user waiting for processing or being processed; another upload waits until one is done.</summary>
    public int MaxWaitingProjects { get; set; } = 3;

    /// <summary>Bytes of all uploads being received and checked at once.</summary>
    public long MaxInFlightBytes { get; set; } = 8L << 30;

    /// <summary>Free space on the data folder's disk that uploads never take.</summary>
    public long FreeSpaceReserveBytes { get; set; } = 2L << 30;

    /// <summary>Free bytes on the disk holding a folder; the real figure unless a test says otherwise.</summary>
    public Func<string, long> FreeSpace { get; set; } = folder => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;

    /// <summary>Failed credential checks of one (user name, client address) before each further check waits <see cref="FailureDelay"/>.</summary>
    public int FailuresBeforeSlowing { get; set; } = 5;

    /// <summary>Failed checks of one pair before the pair is refused (429) for <see cref="RefusalSpan"/>.</summary>
    public int FailuresBeforeRefusing { get; set; } = 20;

    public TimeSpan FailureDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan RefusalSpan { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>A pair's failures are forgotten this long after its last one.</summary>
    public TimeSpan FailureMemory { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Password hashes run at once for one client address; more wait their turn.</summary>
    public int ConcurrentHashesPerAddress { get; set; } = 2;

    /// <summary>An API key unused this long takes the full password check again (and a success renews it).</summary>
    public TimeSpan ApiKeyIdleSpan { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The service's clock; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal ThrottleSettings Throttle => new(FailuresBeforeSlowing, FailuresBeforeRefusing, FailureDelay, RefusalSpan, FailureMemory);

    /// <summary>Writes the service's log to the console (the standalone program does).</summary>
    public bool LogToConsole { get; set; } = false;

    /// <summary>Writes the service's log to logs/service.log in the data folder (the standalone program does).</summary>
    public bool LogToFile { get; set; } = false;

    /// <summary>Size at which the log file is moved aside and a new one begun.</summary>
    public long LogFileBytes { get; set; } = 10L << 20;

    /// <summary>Log files kept, the current one included.</summary>
    public int LogFileCount { get; set; } = 5;

    /// <summary>An extra log sink, for a host that wants the service's log in its own.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The reconstruction step; when not set, the photogrammetry pipeline (the dome preview for photos without capture data).</summary>
    public IReconstruction? Reconstruction { get; set; }

    internal static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "BubbleScan", "LocalService");

    internal void Validate()
    {
        if (Port is < 0 or > 65535) throw new ArgumentException("Port must be 0 to 65535.");
        if (string.IsNullOrWhiteSpace(DataDir)) throw new ArgumentException("DataDir must be set.");
        if (SharedSuffix.Length == 0 || !SharedSuffix.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("SharedSuffix must be ASCII letters and digits.");
        if (FixedM.Length == 0 || !FixedM.All(char.IsAsciiDigit) || !long.TryParse(FixedM, out _))
            throw new ArgumentException("FixedM must be a decimal 64-bit number.");
        if (UploadLimitBytes <= 0) throw new ArgumentException("UploadLimitBytes must be positive.");
        if (TextureCap < 16) throw new ArgumentException("TextureCap must be at least 16.");
        if (ReconstructionThreads < 0) throw new ArgumentException("ReconstructionThreads must be 0 or more.");
        if (ReconstructionNice is < 0 or > 19) throw new ArgumentException("ReconstructionNice must be 0 to 19.");
        if (PasswordIterations < 1) throw new ArgumentException("PasswordIterations must be positive.");
        if (MaxArchiveEntries < 1 || MaxEntryBytes < 1 || MaxUnpackedBytes < 1 || MaxEntryRatio < 1 || MaxArchiveRatio < 1 || MaxBytesOutsideEntries < 0)
            throw new ArgumentException("The archive limits must be positive, the ratios at least 1.");
        if (LogFileBytes < 1024 || LogFileCount < 1) throw new ArgumentException("The log file needs at least 1024 bytes and one file.");
        if (UserQuotaBytes < 1 || MaxWaitingProjects < 1 || MaxInFlightBytes < 1 || FreeSpaceReserveBytes < 0)
            throw new ArgumentException("The storage limits must be positive.");
        if (FailuresBeforeSlowing < 1 || FailuresBeforeRefusing < 1 || ConcurrentHashesPerAddress < 1
            || FailureDelay < TimeSpan.Zero || RefusalSpan < TimeSpan.Zero || FailureMemory < TimeSpan.Zero || ApiKeyIdleSpan < TimeSpan.Zero)
            throw new ArgumentException("The login limits must be positive.");
    }
}
