namespace BubbleScan.Platform.Core;

/// <summary>
/// Marks an exception type of ours whose message we compose ourselves (a format error, a limit refusal),
/// never from a URL, body or credential, so the log may keep that message.
/// </summary>
public interface IComposedMessage;
