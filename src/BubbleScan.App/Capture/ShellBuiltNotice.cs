namespace BubbleScan.App.Capture;

/// <summary>Raised by a guide sphere's shell generator as soon as a build has placed its bubbles.</summary>
public readonly record struct ShellBuiltNotice(SphereCover Cover);
