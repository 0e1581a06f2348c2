using System.Globalization;

namespace BubbleScan.App.Submission;

/// <summary>Values of the create-project request that the form's choices give, and the reading of its answer's number.</summary>
public static class ProjectRequestValues
{
    /// <summary>The pixels sent as textureOptimizationPrecent: 4096 without a texture optimisation or a known row.</summary>
    public static int TextureResolutionNumber(string textureOptimizationType, string? resolutionRow)
    {
        if (textureOptimizationType == ProjectForm.None) return 4096;
        foreach (int size in (ReadOnlySpan<int>)[512, 1024, 2048, 4096, 8192, 16384])
            if (resolutionRow != null && resolutionRow.StartsWith(size.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                return size;
        return 4096;
    }

    /// <summary>"Nira,Return" only for Nira without download.</summary>
    public static string SendBackRule(bool nira, bool download)
    {
        var value = "Return";
        if (nira) value = "Nira,Return";
        if (download) value = "Return";
        return value;
    }

    /// <summary>Decimal digits, a trailing line break aside (it stays part of the number).</summary>
    public static bool IsProjectNumber(string item)
    {
        var digits = item.EndsWith("\r\n", StringComparison.Ordinal) ? item[..^2] : item.EndsWith('\n') ? item[..^1] : item;
        return digits.Length > 0 && digits.All(char.IsAsciiDigit);
    }
}
