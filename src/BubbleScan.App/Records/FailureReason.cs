using System.Globalization;
using BubbleScan.Platform.Net;

namespace BubbleScan.App.Records;

/// <summary>Why a request to the service failed, in plain words, from the error description it ended with.</summary>
public static class FailureReason
{
    /// <summary>The login's word for credentials it cannot use, which a sign-up refused with 401 shows too (Login.BadLoginInfo).</summary>
    public const string BadLoginInfo = "Bad Login Info";
    public const string Unreachable = "The service could not be reached. Check your connection and try again.";
    public const string Untrusted = "The service's certificate is not trusted, so the app will not talk to it.";
    public const string NotAccepted = "The service did not accept the user name or password.";
    public const string TooManyTries = "Too many tries in a short time. Wait a minute, then try again.";
    public const string ServiceTrouble = "The service has a problem right now (error {0}). Try again later.";
    public const string Refused = "The service refused the request (error {0}).";

    public static string For(string errorDescription)
    {
        if (errorDescription == WebErrors.CouldNotConnect) return Unreachable;
        if (errorDescription == WebErrors.CertificateNotTrusted) return Untrusted;
        // "HTTP/1.1 429 Too Many Requests": the code is the second word.
        var words = errorDescription.Split(' ');
        if (words.Length < 2 || !words[0].StartsWith("HTTP/", StringComparison.Ordinal) ||
            !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            return errorDescription;
        return code switch
        {
            401 or 403 => NotAccepted,
            429 => TooManyTries,
            >= 500 => string.Format(CultureInfo.InvariantCulture, ServiceTrouble, code),
            _ => string.Format(CultureInfo.InvariantCulture, Refused, code),
        };
    }
}
