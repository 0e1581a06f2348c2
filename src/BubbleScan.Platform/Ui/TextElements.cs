using System.Globalization;

namespace BubbleScan.Platform.Ui;

/// <summary>What the user sees as one character (a surrogate pair, a letter with its combining marks).</summary>
public static class TextElements
{
    /// <summary>Start index of every text element, then the text's length.</summary>
    public static int[] Boundaries(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        var all = new int[starts.Length + 1];
        starts.CopyTo(all, 0);
        all[^1] = text.Length;
        return all;
    }

    public static IEnumerable<string> Split(string text)
    {
        var b = Boundaries(text);
        for (int i = 0; i + 1 < b.Length; i++) yield return text[b[i]..b[i + 1]];
    }

    public static int Count(string text) => StringInfo.ParseCombiningCharacters(text).Length;

    /// <summary>The boundary before an index (the index itself when it is one).</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        int best = 0;
        foreach (var s in StringInfo.ParseCombiningCharacters(text))
        {
            if (s >= index) break;
            best = s;
        }
        return best;
    }

    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        foreach (var s in StringInfo.ParseCombiningCharacters(text))
            if (s > index) return s;
        return text.Length;
    }
}
