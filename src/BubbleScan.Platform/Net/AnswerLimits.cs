namespace BubbleScan.Platform.Net;

/// <summary>
/// How much of an answer the app takes: answers read into memory are the service's short JSON and text
/// replies; downloads stream to a file and hold a whole result archive.
/// </summary>
public sealed record AnswerLimits
{
    /// <summary>The sequences answer of thousands of projects stays far below this.</summary>
    public const long DefaultMaxAnswerBytes = 8L << 20;

    /// <summary>
    /// The largest result the local service makes is an 8192² RGBA texture that may not compress (about
    /// 269 MB as PNG) and an OBJ under 20 MB; this leaves close to twice that.
    /// </summary>
    public const long DefaultMaxDownloadBytes = 512L << 20;

    public long MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;
    public long MaxDownloadBytes { get; init; } = DefaultMaxDownloadBytes;

    public static AnswerLimits Default { get; } = new();
}
