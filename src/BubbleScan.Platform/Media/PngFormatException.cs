using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Media;

/// <summary>
/// A PNG file that cannot be read: damaged, truncated, too large, or using a feature outside the format.
/// Its message is composed by the decoder, never taken from the file.
/// </summary>
public sealed class PngFormatException(string message, Exception? inner = null) : IOException(message, inner), IComposedMessage;
