using System.Diagnostics;
using System.Text.Json;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Tests;

/// <summary>
/// The widget fonts measure text by HarfBuzz's advances as the drawing places them: each glyph's
/// own advance in whole pixels, with the font's kerning added exactly.
/// </summary>
public class FontLibraryTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    // DejaVu Sans' hhea ascent minus descent (1901 + 483): the loader's pixel size spans these units.
    const float DejaVuHeightUnits = 2384;

    [Fact]
    public void Widths_MatchHbShapesAdvances_AtEachPixelSize()
    {
        Assert.True(File.Exists(DejaVu), $"{DejaVu} is missing (Debian's fonts-dejavu-core)");
        using var log = new Log();
        using var fonts = new FontLibrary(log, Path.Combine(Path.GetTempPath(), "bubblescan-font-tests"));
        // "AVAT" and "To" kern in DejaVu Sans: a sum of the letters' own advances would be wider.
        foreach (var text in new[] { "Sign in", "LOGIN  ?!", "Widget gallery · every", "AVATAR To", "Привет, мир", "W" })
        {
            var kerned = HbAdvanceUnits(DejaVu, text, "");
            var plain = HbAdvanceUnits(DejaVu, text, "-kern");
            Assert.Equal(plain.Length, kerned.Length);
            foreach (int px in new[] { 13, 19, 34 })
            {
                float scale = px / DejaVuHeightUnits;
                float expected = plain.Zip(kerned).Sum(a => MathF.Floor(a.First * scale) + (a.Second - a.First) * scale);
                Assert.Equal(expected, fonts.Width(FontLibrary.DefaultFamily, false, px, text), 3);
            }
        }
        Assert.Equal(0, fonts.Width("", false, 19, ""));
        // A prefix measures as the same text on its own (the caret's place).
        Assert.Equal(fonts.Width("", false, 19, "Sign"), fonts.Width("", false, 19, "Sign in".AsSpan(0, 4)));
    }

    // Debian's libharfbuzz-bin: the reference shaper, positions in font units.
    static int[] HbAdvanceUnits(string font, string text, string features)
    {
        var start = new ProcessStartInfo("hb-shape") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--output-format=json", $"--features={features}", font, text }) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("hb-shape did not start");
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"hb-shape said: {output}");
        using var json = JsonDocument.Parse(output);
        return json.RootElement.EnumerateArray().Select(g => g.GetProperty("ax").GetInt32()).ToArray();
    }
}
