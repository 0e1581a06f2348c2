namespace BubbleScan.Server.Uploads;

/// <summary>An uploaded archive the service will not keep; the message says why (safe to log, holds no content).</summary>
internal sealed class ArchiveRefusedException(string message) : Exception(message)
{
    /// <summary>Bytes of the archive read before the refusal: a check stops at the first limit passed.</summary>
    public long BytesRead { get; set; }
}
