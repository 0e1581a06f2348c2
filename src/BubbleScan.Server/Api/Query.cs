using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace BubbleScan.Server.Api;

/// <summary>Reads the request's query values; a value sent twice counts as not sent.</summary>
internal readonly struct Query(IQueryCollection values)
{
    public string? Text(string name) => values.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>A credential the app may send as "NULL" or empty when it has none.</summary>
    public string? Credential(string name)
    {
        var value = Text(name);
        return string.IsNullOrEmpty(value) || value == "NULL" ? null : value;
    }

    public bool Int32(string name, out int value) =>
        int.TryParse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public bool Int64(string name, out long value) =>
        long.TryParse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
