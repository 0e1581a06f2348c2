/*
 * Turns a status code into the words that follow it in an error text: a table lookup first, then a
 * fallback by range. The 500 test has to precede the 400 one, since 599 passes both: 599 gives
 * "Server Error", 499 "Client Error", and a code below 400 an empty string. WebErrors.ForStatus
 * puts the result after the number, and WebRequest asks for it only from 400 up.
 */
namespace BubbleScan.Platform.Net;

/// <summary>The standard reason phrases of the HTTP error statuses, so error texts do not depend on what a server sends.</summary>
public static class ReasonPhrases
{
    /// <summary>
    /// Filled once and only read afterwards, so transfers on several pool threads can look phrases
    /// up without a lock; adding entries at run time would break that. The index initializer lets a
    /// repeated code silently replace the earlier phrase instead of throwing.
    /// </summary>
    static readonly Dictionary<int, string> Phrases = new()
    {
        [400] = "Bad Request",
        [401] = "Unauthorized",
        [402] = "Payment Required",
        [403] = "Forbidden",
        [404] = "Not Found",
        [405] = "Method Not Allowed",
        [406] = "Not Acceptable",
        [407] = "Proxy Authentication Required",
        [408] = "Request Timeout",
        [409] = "Conflict",
        [410] = "Gone",
        [411] = "Length Required",
        [412] = "Precondition Failed",
        [413] = "Content Too Large",
        [414] = "URI Too Long",
        [415] = "Unsupported Media Type",
        [416] = "Range Not Satisfiable",
        [417] = "Expectation Failed",
        [418] = "I'm a teapot",
        [421] = "Misdirected Request",
        [422] = "Unprocessable Content",
        [423] = "Locked",
        [424] = "Failed Dependency",
        [425] = "Too Early",
        [426] = "Upgrade Required",
        [428] = "Precondition Required",
        [429] = "Too Many Requests",
        [431] = "Request Header Fields Too Large",
        [451] = "Unavailable For Legal Reasons",
        [500] = "Internal Server Error",
        [501] = "Not Implemented",
        [502] = "Bad Gateway",
        [503] = "Service Unavailable",
        [504] = "Gateway Timeout",
        [505] = "HTTP Version Not Supported",
        [506] = "Variant Also Negotiates",
        [507] = "Insufficient Storage",
        [508] = "Loop Detected",
        [510] = "Not Extended",
        [511] = "Network Authentication Required",
    };

    /// <summary>The phrase of a status; an unregistered one gets its class's name.</summary>
    public static string For(int statusCode) =>
        Phrases.TryGetValue(statusCode, out var phrase) ? phrase
        : statusCode >= 500 ? "Server Error"
        : statusCode >= 400 ? "Client Error"
        : "";
}
