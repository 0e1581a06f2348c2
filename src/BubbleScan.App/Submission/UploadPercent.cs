using System.Globalization;

namespace BubbleScan.App.Submission;

/// <summary>
/// The upload's shown percentage: estimated from the archive's size and the timing upload's seconds,
/// advanced once a second, held below 100 until the service has answered.
/// </summary>
public static class UploadPercent
{
    public const float Cap = 98;

    /// <summary>
    /// Megabyte splits of the archive and the percentage a second adds below 90; an archive that cannot
    /// be measured gives no splits and a large step.
    /// </summary>
    public static (int? Splits, float Increment) Estimate(string? archive, int secondsPerMegabyte)
    {
        long size = -1;
        try { if (archive != null) size = new FileInfo(archive).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (size < 0 || size > int.MaxValue) return (null, 300);
        int splits = (int)size / 1_000_000;
        float seconds = secondsPerMegabyte * splits;
        // An archive under 1,000,000 bytes gives an endless increment; the cap holds it at 98.
        return (splits, 100f / seconds * 3f);
    }

    /// <summary>One second's advance: the increment below 90, one point up to 98, then held there.</summary>
    public static float Advance(float percent, float increment)
    {
        if (percent < 90) percent += increment;
        else if (percent < Cap) percent += 1;
        return MathF.Min(percent, Cap);
    }

    /// <summary>"Uploading 42 %": the percentage to the nearest whole number, halves to the even one.</summary>
    public static string Text(float percent) =>
        ProjectForm.Uploading + " " + ((int)MathF.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";
}
