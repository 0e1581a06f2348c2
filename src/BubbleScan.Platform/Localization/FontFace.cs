namespace BubbleScan.Platform.Localization;

/// <summary>
/// A font file chosen for a script. <see cref="Path"/> is null for the renderer's built-in font;
/// <see cref="IsFallback"/> marks a face that was taken because none covering the script was found.
/// </summary>
public sealed record FontFace(string Family, string? Path, int FaceIndex, Script Script, bool IsFallback)
{
    public static FontFace BuiltIn(Script script) => new("built-in", null, 0, script, IsFallback: true);
}

/// <summary>One installed font face as the system lists it.</summary>
public sealed record FontCandidate(string Path, int FaceIndex, string Family, string Style);
