using BubbleScan.Desktop.Host;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Core;
using Raylib_cs;

namespace BubbleScan.Desktop.Tests;

/// <summary>The widget fonts measure text as Raylib's own text calls do, which the drawing shares.</summary>
[Collection(WindowCollection.Name)]
public class FontLibraryTests(SharedWindow shared)
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [WindowFact]
    public void Widths_MatchRaylibsMeasure_AtEachPixelSize()
    {
        if (!File.Exists(DejaVu)) return;
        _ = shared.Window;
        using var log = new Log();
        using var fonts = new FontLibrary(log, Path.Combine(Path.GetTempPath(), "bubblescan-font-tests"));
        foreach (int px in new[] { 13, 19, 34 })
        {
            var reference = Raylib.LoadFontEx(DejaVu, px, null, 0);
            try
            {
                foreach (var text in new[] { "Sign in", "LOGIN  ?!", "Widget gallery · every", "W", "" })
                {
                    // Characters beyond ASCII are not in the reference's atlas; it measures them as '?'.
                    if (text.Any(c => c > '~')) continue;
                    Assert.Equal(Raylib.MeasureTextEx(reference, text, px, 0).X, fonts.Width(FontLibrary.DefaultFamily, false, px, text), 3);
                }
            }
            finally
            {
                Raylib.UnloadFont(reference);
            }
        }
        // A prefix measures as the same text on its own (the caret's place).
        Assert.Equal(fonts.Width("", false, 19, "Sign"), fonts.Width("", false, 19, "Sign in".AsSpan(0, 4)));
    }
}
