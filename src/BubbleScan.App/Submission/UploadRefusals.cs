using System.Globalization;

namespace BubbleScan.App.Submission;

/// <summary>What an upload the service refused means for the user, told in plain words by the status it sent.</summary>
public static class UploadRefusals
{
    public const string RefusedText = "<color=red>The upload did not go through: {0}. The photos and the archive are kept on this device; {1}.</color>";

    static readonly Dictionary<int, (string Means, string Then)> ByStatus = new()
    {
        [400] = ("the service could not read the photos in the archive", "press Try again to send it once more"),
        [401] = ("the service did not accept your login", "log in again and press Try again"),
        [404] = ("the service does not know this project", "press Try again"),
        [413] = ("the archive is larger than the service takes", "a scan with fewer photos will fit"),
        [429] = ("you have too many projects waiting to be processed", "press Try again once one of them has finished"),
        [503] = ("the service is busy or short of space just now", "press Try again in a few minutes"),
        [507] = ("your storage on the service is full until your waiting projects are processed", "press Try again once one of them has finished"),
    };

    /// <summary>The form's text for a failed upload: plain words for the statuses the service sends, else the failure's own description.</summary>
    public static string TextFor(string failure)
    {
        // An HTTP error reads "HTTP/1.1 " and the code; anything else is a transfer failure, said as it is.
        if (failure.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && failure.Length >= 12
            && int.TryParse(failure.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var status)
            && ByStatus.TryGetValue(status, out var words))
            return string.Format(CultureInfo.InvariantCulture, RefusedText, words.Means, words.Then);
        return string.Format(CultureInfo.InvariantCulture, ProjectForm.UploadFailedText, failure);
    }
}
