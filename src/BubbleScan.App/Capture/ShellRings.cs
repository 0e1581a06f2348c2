namespace BubbleScan.App.Capture;

/// <summary>One latitude ring of a bubble shell: its index from the top pole, height above the centre, radius and slot count.</summary>
public readonly record struct ShellRing(int Index, float Y, float Radius, int Slots, bool TopPole, bool BottomPole);

/// <summary>
/// The rings of a shell of radius r and bubble radius b: what the shell generator builds and what
/// the scan screen counts before the build, so the two never disagree.
/// </summary>
public static class ShellRings
{
    // The single-precision value the ring counts are computed with.
    public const float Pi = 3.1415927f;

    /// <summary>Where the ring band ends, as a share in percent of the pole-to-pole ring count.</summary>
    public static float FillTo(float r) => r > 1 ? 10 * r + 42 : 10 * r + 38;

    /// <summary>The bubble radius of a density factor.</summary>
    public static float BubbleRadius(float quality) => 1 / quality / 20;

    /// <summary>The rings from the band's start to its end, in build order; none when the band is empty.</summary>
    public static IEnumerable<ShellRing> Of(float r, float b, float fillFrom, float fillTo)
    {
        int rings = (int)MathF.Ceiling(r * Pi / (2 * b));
        int first = (int)MathF.Floor(fillFrom * rings * 0.01f);
        int last = (int)MathF.Ceiling(fillTo * rings * 0.01f);
        for (int i = first; i <= last; i++)
        {
            float theta = Pi * i / rings;
            float y = r * MathF.Cos(theta);
            float rho = MathF.Sqrt(r * r - y * y);
            bool pole = i == 0 || i == rings;
            int n = pole ? 1 : (int)MathF.Floor(2 * Pi * rho / (2 * b));
            yield return new ShellRing(i, y, rho, n, i == 0, i == rings);
        }
    }

    /// <summary>How many bubbles a build at this scale and density makes when every slot is filled.</summary>
    public static int BubbleCount(float scaleX, float quality, float fillFrom)
    {
        float r = scaleX * 0.5f;
        int count = 0;
        foreach (var ring in Of(r, BubbleRadius(quality), fillFrom, FillTo(r)))
            if (ring.Slots >= 1) count += ring.Slots;
        return count;
    }
}
