namespace BubbleScan.App.Records;

/// <summary>
/// The flat reading of a compact JSON answer: braces and double quotes dropped, commas and colons made
/// blanks, split at every single blank. Empty pieces stay, so the values of a compact object sit at
/// items 1, 3, 5 ...
/// </summary>
public static class FlatResponse
{
    public static string[] Items(string response)
    {
        var text = response.Replace("{", "").Replace("}", "").Replace("\"", "").Replace(',', ' ').Replace(':', ' ');
        return text.Split(' ');
    }
}
