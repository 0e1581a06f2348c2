using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Media;

/// <summary>An OBJ file that cannot be read as a mesh; <see cref="Line"/> is 1-based. Its message is ours, never the file's text.</summary>
public sealed class ObjFormatException(string reason, long line)
    : Exception($"OBJ line {line}: {reason}"), IComposedMessage
{
    public long Line { get; } = line;
    public string Reason { get; } = reason;
}
