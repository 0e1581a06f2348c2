namespace BubbleScan.Platform.Media;

/// <summary>A PNG file that cannot be read: damaged, truncated, or using a feature outside the format. Its texts are ours, so the log keeps them.</summary>
public sealed class PngFormatException(string message, Exception? inner = null) : IOException(message, inner), Core.IComposedMessage;
