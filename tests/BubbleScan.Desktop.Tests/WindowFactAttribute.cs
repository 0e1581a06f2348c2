using BubbleScan.Desktop.Host;

namespace BubbleScan.Desktop.Tests;

/// <summary>A test that needs a window: skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayProbe.WhyNoDisplay() is { } reason)
            Skip = $"no display ({reason}); run the tests under xvfb-run, as scripts/test.sh does";
    }
}
