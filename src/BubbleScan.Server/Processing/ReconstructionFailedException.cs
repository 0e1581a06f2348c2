namespace BubbleScan.Server.Processing;

/// <summary>The photos hold no model to make; the message says why, and carries nothing of the upload.</summary>
public sealed class ReconstructionFailedException(string reason) : Exception(reason);
