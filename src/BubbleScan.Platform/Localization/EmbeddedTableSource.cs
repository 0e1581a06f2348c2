using System.Reflection;
using System.Text.Json;

namespace BubbleScan.Platform.Localization;

/// <summary>
/// The tables shipped inside the platform assembly: one JSON object of key to text per table and
/// locale, from Localization/Tables/{table}.{code}.json.
/// </summary>
public sealed class EmbeddedTableSource : IStringTableSource
{
    internal const string ResourcePrefix = "BubbleScan.Localization.Tables.";
    static readonly Assembly assembly = typeof(EmbeddedTableSource).Assembly;

    public Task<IReadOnlyDictionary<string, string>?> ReadAsync(string tableName, Locale locale) =>
        Task.Run(() => Read(tableName, locale));

    static IReadOnlyDictionary<string, string>? Read(string tableName, Locale locale)
    {
        using var stream = assembly.GetManifestResourceStream($"{ResourcePrefix}{tableName}.{locale.Code}.json");
        if (stream == null) return null;
        return JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
            ?? throw new InvalidDataException("The table file holds no object.");
    }

    /// <summary>The tables that ship, as (table, locale code) pairs.</summary>
    public static IEnumerable<(string Table, string Code)> Shipped()
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal)) continue;
            var rest = name[ResourcePrefix.Length..^".json".Length];
            int dot = rest.IndexOf('.');
            if (dot > 0) yield return (rest[..dot], rest[(dot + 1)..]);
        }
    }
}
