namespace BubbleScan.App.Service;

/// <summary>How a download ended when it brought no model to show.</summary>
public enum DownloadEnd
{
    /// <summary>No connection, an HTTP error status, an answer that is not an archive, or a file that could not be written.</summary>
    Failed,
    /// <summary>The service answered "Not Done" every time it was asked.</summary>
    NotReady,
    /// <summary>The archive arrived but could not be unpacked.</summary>
    Unpackable,
}
