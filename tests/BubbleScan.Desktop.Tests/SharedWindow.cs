using BubbleScan.Desktop.Host;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// One window for every in-process test: the window library cannot be trusted to open a second window
/// in a process once the first has closed, so the window opens once and closes with the test run.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    readonly DesktopWindow? window;
    readonly string? problem;

    public SharedWindow()
    {
        if (WindowSkip.Reason() == null) window = DesktopWindow.TryOpen(160, 120, uncapped: true, out problem);
    }

    /// <summary>The window; fails the test with the window library's reason when it did not open.</summary>
    public DesktopWindow Window => window ?? throw new Xunit.Sdk.XunitException(problem ?? "the window did not open");

    public void Dispose() => window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<SharedWindow>
{
    public const string Name = "one window";
}
