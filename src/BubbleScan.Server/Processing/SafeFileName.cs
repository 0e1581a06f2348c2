using System.Text;

namespace BubbleScan.Server.Processing;

/// <summary>A project name made fit to be one folder name on any common file system.</summary>
internal static class SafeFileName
{
    const int MaxLength = 100;
    static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6",
        "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    public static string From(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
            text.Append(char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c);
        var safe = text.ToString().Trim().TrimEnd('.');
        if (safe.Length > MaxLength)
            safe = safe[..(char.IsHighSurrogate(safe[MaxLength - 1]) ? MaxLength - 1 : MaxLength)].TrimEnd().TrimEnd('.');
        if (safe.Length == 0 || safe.All(c => c == '.')) return "project";
        var stem = safe.Split('.')[0];
        return Reserved.Contains(stem, StringComparer.OrdinalIgnoreCase) ? "_" + safe : safe;
    }
}
