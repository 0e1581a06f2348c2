namespace BubbleScan.Platform.Localization;

/// <summary>One loaded string table: its entries for one locale, by key.</summary>
public sealed class StringTable
{
    readonly IReadOnlyDictionary<string, string> entries;

    public StringTable(string name, Locale locale, IReadOnlyDictionary<string, string> entries)
    {
        Name = name;
        Locale = locale;
        this.entries = entries;
    }

    public string Name { get; }
    public Locale Locale { get; }
    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>The entry's text, or null when the table has no such key.</summary>
    public string? GetEntry(string key) => entries.TryGetValue(key, out var text) ? text : null;
}
