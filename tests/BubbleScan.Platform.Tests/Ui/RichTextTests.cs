/*
 * Covers the path of a label's text from markup to lines. RichText.Parse turns colour tags into
 * runs, Label keeps the runs and chooses a font size, and TextLayout breaks them into lines of
 * coloured segments. ApproximateTextMeasurer makes every character 0.55 of the font size wide, so
 * the expected sizes, breaks and cuts can be worked out by hand.
 */
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Tests.Ui;

public class RichTextTests
{
    // Expected runs as "RRGGBBAA=text" or "-=text" (the widget's own colour), joined by '|'.
    [Theory]
    [InlineData("plain", "-=plain")]
    [InlineData("<color=red>x</color>", "FF0000FF=x")]
    [InlineData("a<color=#00FF00>b<color=blue>c</color>d</color>e", "-=a|00FF00FF=b|0000FFFF=c|00FF00FF=d|-=e")]
    [InlineData("<color=#11223344>x", "11223344=x")]
    [InlineData("<COLOR=Red>x</Color>y", "FF0000FF=x|-=y")]
    [InlineData("<color=red> CHECK FORM", "FF0000FF= CHECK FORM")]
    [InlineData("<colour=red>x", "-=<colour=red>x")]
    [InlineData("<color=nocolour>x</color>", "-=<color=nocolour>x</color>")]
    [InlineData("<color=#12345>x", "-=<color=#12345>x")]
    [InlineData("<color=red", "-=<color=red")]
    [InlineData("<color=red>x</color></color>", "FF0000FF=x|-=</color>")]
    [InlineData("a < b <b>bold</b>", "-=a < b <b>bold</b>")]
    [InlineData("<color=red></color>", "")]
    [InlineData("<color=red> ADD USER NAME </color> ", "FF0000FF= ADD USER NAME |-= ")]
    [InlineData("<color=red> ADD PASSWORD </color> ", "FF0000FF= ADD PASSWORD |-= ")]
    [InlineData("<color=red> ADD PASSWORD VERIFICATION</color> ", "FF0000FF= ADD PASSWORD VERIFICATION|-= ")]
    [InlineData("<color=red>PASSWORDS DON'T MATCH</color> ", "FF0000FF=PASSWORDS DON'T MATCH|-= ")]
    [InlineData("<color=red> ADD EMAIL </color> ", "FF0000FF= ADD EMAIL |-= ")]
    [InlineData("<color=red> ADD FIRST NAME </color> ", "FF0000FF= ADD FIRST NAME |-= ")]
    [InlineData("<color=red> ADD LAST NAME </color> ", "FF0000FF= ADD LAST NAME |-= ")]
    public void Parse_GivesColouredRuns(string text, string expected)
    {
        // The rows fix these rules: a closing tag returns to the enclosing colour, an unclosed tag
        // colours the rest, and case does not matter. A tag that is malformed, unknown or closes
        // nothing stays in the text as typed. A tag pair around nothing gives no run.
        var runs = RichText.Parse(text);
        Assert.Equal(expected, string.Join("|", runs.Select(Describe)));
    }

    /// <summary>
    /// Writes a run in the notation of the rows. Text is taken verbatim, so spaces beside a tag
    /// count in the comparison.
    /// </summary>
    static string Describe(TextRun run)
    {
        if (run.Color is not { } c) return "-=" + run.Text;
        var (r, g, b, a) = c.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}{a:X2}={run.Text}";
    }

    [Fact]
    public void VisibleIndex_SkipsTags()
    {
        // The opening tag fills indices 0 to 10, so a is at 11, b at 12, the closing tag at 13 to
        // 20 and c at 21. Index 15 lies inside the closing tag and counts the two characters
        // before it; 22 is the end of the text.
        var runs = RichText.Parse("<color=red>ab</color>c");
        Assert.Equal(0, RichText.VisibleIndex(runs, 0));
        Assert.Equal(1, RichText.VisibleIndex(runs, 12));
        Assert.Equal(2, RichText.VisibleIndex(runs, 15));
        Assert.Equal(3, RichText.VisibleIndex(runs, 22));
    }

    [Fact]
    public void Label_ReparsesOnlyWhenTheTextChanges()
    {
        var label = new Label { Text = "<color=red>x" };
        var first = label.Runs;
        // The same instance, not merely an equal one, shows that reading Runs twice parses once.
        Assert.Same(first, label.Runs);
        label.Text = "y";
        Assert.Equal("y", label.VisibleText);
        Assert.Null(label.Runs[0].Color);
    }

    [Fact]
    public void Label_AutoSize_ShrinksLongTextAndKeepsTheLargestForShort()
    {
        var measurer = new ApproximateTextMeasurer();
        var label = new Label { AutoSize = true, MinFontSize = 10, MaxFontSize = 70, Text = "Hi" };
        // Two characters at 70 are 77 wide and fit easily, so the size stops at the maximum.
        Assert.Equal(70, label.ResolveFontSize(measurer, 400, 100));

        // 137 characters. At size 70 each is 38.5 wide, which leaves about ten to a line of 400,
        // so the size has to come down a long way.
        label.Text = string.Join(" ", Enumerable.Repeat("Move the device slowly", 6));
        float size = label.ResolveFontSize(measurer, 400, 100);
        Assert.InRange(size, 10, 30);
        // Wraps again at the size found, so the check of height and width does not rely on the
        // label's own result.
        var lines = TextLayout.Lines(label.Runs, measurer, "", false, size, 400, true);
        Assert.True(lines.Count * size * label.LineSpacing <= 100);
        Assert.All(lines, l => Assert.True(l.Width <= 400));
    }

    /// <summary>At size 10 every character, the ellipsis too, is 5.5 wide; a line is 12 high.</summary>
    [Theory]
    [InlineData("abcde", 30, 20, false, 10, "abcde", 10)]               // fits as it is: 27.5
    [InlineData("abcdefghij", 30, 20, false, 10, "abcd\u2026", 10)]    // cut: 4 × 5.5 + 5.5 = 27.5
    [InlineData("ab cdefgh", 30, 20, false, 10, "ab c\u2026", 10)]
    [InlineData("abcdefghij", 30, 20, false, 5, "abcdefghij", 5)]       // shrunk to 5 first: 27.5
    [InlineData("abcdefghij", 30, 20, false, 8, "abcde\u2026", 8)]     // shrunk as far as allowed, then cut: 6 × 4.4
    [InlineData("aaaa bbbb cccc", 40, 24, true, 10, "aaaa|bbbb\u2026", 10)] // two lines fit the height; the second ends it
    [InlineData("aaaa bbbb", 40, 24, true, 10, "aaaa|bbbb", 10)]
    public void Label_Ellipsis_ShortensWhatDoesNotFit_AfterShrinking(string text, float width, float height, bool wrap, float min, string shown, float size)
    {
        // AutoSize is on only in rows whose minimum is below 10. The others keep size 10 and go
        // straight to cutting.
        var label = new Label { Text = text, FontSize = 10, Wrap = wrap, Ellipsis = true, AutoSize = min < 10, MinFontSize = min, MaxFontSize = 10 };
        var layout = label.Layout(new ApproximateTextMeasurer(), width, height);

        // Joins the segments within a line directly and the lines with '|', as in the expected
        // text.
        Assert.Equal(shown, string.Join("|", layout.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text)))));
        Assert.Equal(size, layout.Size);
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 0, width));
        Assert.InRange(layout.Lines.Count * layout.Size * label.LineSpacing, 0, height);
        // Shortening affects the layout only; the label keeps its full text.
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void Label_Ellipsis_TakesTheColourOfTheTextItEnds()
    {
        var label = new Label { Text = "ab<color=red>cdefghij</color>", FontSize = 10, Wrap = false, Ellipsis = true };
        // Five characters of 5.5 fit into 30, so the line is ab, cd and the ellipsis. The cut
        // falls inside the red run, and the ellipsis joins that segment instead of forming one of
        // its own.
        var last = label.Layout(new ApproximateTextMeasurer(), 30, 20).Lines.Single().Segments[^1];
        Assert.Equal(("cd\u2026", Color.Red), (last.Text, last.Color));
    }

    [Fact]
    public void Layout_WrapsAtSpacesKeepingColours()
    {
        var runs = RichText.Parse("aaaa <color=red>bbbb</color> cccc");
        // Each character is 5.5 wide at size 10: "aaaa bbbb" is 49.5, too wide for 40.
        var lines = TextLayout.Lines(runs, new ApproximateTextMeasurer(), "", false, 10, 40, wrap: true);
        // Trim leaves open which line keeps the space at a break.
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, lines.Select(l => string.Concat(l.Segments.Select(s => s.Text)).Trim()));
        // Blank segments are skipped, since the space before bbbb lies outside the tag and has no
        // colour of its own.
        Assert.Equal(Color.Red, lines[1].Segments.Single(s => s.Text.Trim().Length > 0).Color);
    }
}
