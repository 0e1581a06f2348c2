using System.Security.Authentication;

namespace BubbleScan.Platform.Net;

/// <summary>The fixed error descriptions of failed requests; callers read them like an answer.</summary>
public static class WebErrors
{
    public const string CouldNotConnect = "Could not connect to the service";
    public const string CertificateNotTrusted = "The service's certificate is not trusted";
    public const string CouldNotWriteFile = "Could not write the downloaded file";
    public const string CouldNotReadFile = "Could not read the file to send";
    public const string AnswerTooLong = "The service's answer was too long";
    public const string AnswerCutOff = "The service's answer was cut off";

    /// <summary>"HTTP/1.1 418 I'm a teapot": the HTTP version is fixed, whatever the connection spoke.</summary>
    public static string ForStatus(int statusCode) => $"HTTP/1.1 {statusCode} {ReasonPhrases.For(statusCode)}";

    /// <summary>A transfer that threw: a refused certificate, or else no usable connection.</summary>
    public static string ForTransfer(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is AuthenticationException) return CertificateNotTrusted;
        return CouldNotConnect;
    }
}
