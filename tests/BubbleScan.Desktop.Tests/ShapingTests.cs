using System.Diagnostics;
using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Core;
using Raylib_cs;

namespace BubbleScan.Desktop.Tests;

/// <summary>Hindi is shaped: glyphs as HarfBuzz's own tool picks them, vowel signs drawn where they belong.</summary>
[Collection(WindowCollection.Name)]
public class ShapingTests(SharedWindow shared)
{
    const string Lohit = "/usr/share/fonts/truetype/lohit-devanagari/Lohit-Devanagari.ttf";

    [Theory]
    [InlineData("डिवाइस")]   // a vowel sign drawn before its consonant
    [InlineData("ज़्यादा")]   // a nukta and a half-form conjunct
    [InlineData("हिंदी और English")]
    public void GlyphIds_EqualHbShapes(string text)
    {
        Assert.True(File.Exists(Lohit), $"{Lohit} is missing (Debian's fonts-lohit-deva)");
        using var shaper = new TextShaper(Lohit, 0, 1f);
        Assert.Equal(HbShape(Lohit, text), shaper.Shape(text, 30).Glyphs.Select(g => (int)g));
    }

    [Theory]
    [InlineData("क्\u200Dष", 1)]      // a joiner the Latin face also has stays with its letters
    [InlineData("डिवाइस को", 3)]       // the space is the Latin face's
    [InlineData("e\u0301 डि", 2)]      // a mark the Latin face has stays with its Latin letter
    public void MarksAndJoiners_StayInTheirLettersSpan(string text, int spans)
    {
        using var log = new Log();
        using var fonts = new FontLibrary(log, Path.Combine(Path.GetTempPath(), "bubblescan-font-tests"));
        Assert.Equal(spans, fonts.Spans(FontLibrary.DefaultFamily, false, text).Count);
    }

    [WindowFact]
    public void TheVowelSignI_IsDrawnLeftOfItsConsonant()
    {
        _ = shared.Window;
        using var log = new Log();
        using var fonts = new FontLibrary(log, Path.Combine(Path.GetTempPath(), "bubblescan-font-tests"));
        var consonant = Ink(fonts, "ड");
        var withSign = Ink(fonts, "डि");
        // Where ड's own ink reappears in डि: moved right by the sign before it, not left in place with the sign after.
        int shift = Enumerable.Range(-20, 41).MaxBy(s => Overlap(consonant, withSign, s));
        Assert.InRange(shift, 6, 20);
    }

    static int Overlap(bool[,] a, bool[,] b, int shift)
    {
        int count = 0;
        for (int x = 0; x < a.GetLength(0); x++)
            for (int y = 0; y < a.GetLength(1); y++)
                if (a[x, y] && x + shift >= 0 && x + shift < b.GetLength(0) && b[x + shift, y]) count++;
        return count;
    }

    static bool[,] Ink(FontLibrary fonts, string text)
    {
        var target = Raylib.LoadRenderTexture(160, 80);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            fonts.Draw(FontLibrary.DefaultFamily, false, text, 20, 10, 40, Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var ink = new bool[image.Width, image.Height];
                int count = 0;
                for (int x = 0; x < image.Width; x++)
                    for (int y = 0; y < image.Height; y++)
                        if (ink[x, y] = Raylib.GetImageColor(image, x, y).R > 128) count++;
                Assert.True(count > 50, $"\"{text}\" left {count} inked pixels");
                return ink;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    // Debian's libharfbuzz-bin: the reference shaper.
    static int[] HbShape(string font, string text)
    {
        var start = new ProcessStartInfo("hb-shape") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--no-glyph-names", "--no-positions", "--no-clusters", font, text }) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("hb-shape did not start");
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && output.StartsWith('[') && output.EndsWith(']'), $"hb-shape said: {output}");
        return output[1..^1].Split('|').Select(int.Parse).ToArray();
    }
}
