namespace BubbleScan.Platform.Media;

/// <summary>A PNG file that cannot be read: damaged, truncated, or using a feature outside the format.</summary>
public sealed class PngFormatException(string message, Exception? inner = null) : IOException(message, inner);
