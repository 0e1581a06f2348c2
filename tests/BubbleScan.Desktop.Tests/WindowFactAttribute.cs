using BubbleScan.Desktop.Host;

namespace BubbleScan.Desktop.Tests;

/// <summary>A test that needs a window: skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowSkip.Reason();
}

/// <summary>A table of cases that need a window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowSkip.Reason();
}

static class WindowSkip
{
    public static string? Reason() => DisplayProbe.WhyNoDisplay() is { } why
        ? $"no display ({why}); run the tests under xvfb-run, as scripts/test.sh does"
        : null;
}
