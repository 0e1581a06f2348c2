using System.Text;

namespace BubbleScan.Server.Processing;

/// <summary>A project name made fit to be one folder name on any common file system.</summary>
internal static class SafeFileName
{
    const int MaxLength = 100;
    // Windows opens a device instead of a file for these names, whatever follows the first dot.
    static readonly string[] Devices = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];
    const string DeviceDigits = "0123456789\u00B9\u00B2\u00B3";

    public static string From(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
            text.Append(char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c);
        var safe = text.ToString().Trim().TrimEnd('.', ' ');
        if (safe.Length > MaxLength)
            safe = safe[..(char.IsHighSurrogate(safe[MaxLength - 1]) ? MaxLength - 1 : MaxLength)].TrimEnd('.', ' ');
        if (safe.Length == 0 || safe.All(c => c == '.')) return "project";
        return IsDevice(safe) ? "_" + safe : safe;
    }

    /// <summary>The part before the first dot, less trailing blanks, is what Windows compares with its device names.</summary>
    static bool IsDevice(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (Devices.Contains(stem, StringComparer.OrdinalIgnoreCase)) return true;
        return stem.Length == 4 && DeviceDigits.Contains(stem[3])
            && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase));
    }
}
