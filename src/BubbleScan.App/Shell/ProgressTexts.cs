using System.Globalization;

namespace BubbleScan.App.Shell;

/// <summary>The plain progress lines shown beside the fixed status texts: counts of files and of bytes.</summary>
public static class ProgressTexts
{
    public static string Packed(int done, int total) =>
        string.Format(CultureInfo.InvariantCulture, "Packed {0} of {1} photos", done, total);

    /// <summary>"Sent 3.2 MB of 10.5 MB"; without a known total just what has moved.</summary>
    public static string Bytes(string verb, long done, long total) =>
        total >= 0 ? $"{verb} {Size(done)} of {Size(total)}" : $"{verb} {Size(done)}";

    /// <summary>Decimal units with one decimal from a megabyte on, as phones show file sizes.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1_000 => string.Format(CultureInfo.InvariantCulture, "{0} B", bytes),
        < 1_000_000 => string.Format(CultureInfo.InvariantCulture, "{0} kB", bytes / 1_000),
        < 1_000_000_000 => string.Format(CultureInfo.InvariantCulture, "{0:0.0} MB", Math.Floor(bytes / 100_000.0) / 10),
        _ => string.Format(CultureInfo.InvariantCulture, "{0:0.0} GB", Math.Floor(bytes / 100_000_000.0) / 10),
    };
}
