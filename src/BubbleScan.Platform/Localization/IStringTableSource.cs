namespace BubbleScan.Platform.Localization;

/// <summary>Where string tables come from: the app's embedded files, or a test's own entries.</summary>
public interface IStringTableSource
{
    /// <summary>Reads a table's entries for a locale off the main thread; null when it has none.</summary>
    Task<IReadOnlyDictionary<string, string>?> ReadAsync(string tableName, Locale locale);
}
