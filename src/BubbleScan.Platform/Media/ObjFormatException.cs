namespace BubbleScan.Platform.Media;

/// <summary>An OBJ file that cannot be read as a mesh; <see cref="Line"/> is 1-based. Its texts are ours, so the log keeps them.</summary>
public sealed class ObjFormatException(string reason, long line)
    : Exception($"OBJ line {line}: {reason}"), Core.IComposedMessage
{
    public long Line { get; } = line;
    public string Reason { get; } = reason;
}
