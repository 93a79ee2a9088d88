/*
 * Classifies a finished exchange from three sources: the response code, the headers and the
 * engine's error text. GetResult first settles a status through ReadStatus, then gets an error
 * kind from GetWebError, and lets certain statuses override that kind. GetWebError prefers a
 * numeric code in front of the first comma and falls back to matching known messages in
 * ClassifyText. IsRetryableLowLevelNetworkError stands apart: the sending code asks it first, and
 * calls GetResult only when the error does not call for an immediate repeat.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Wevra.Core.Util;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

// The rules that turn what the engine reports at the end of an exchange into a result.
public partial class EngineWebRequest
{
    /// <summary>
    /// These messages are matched by ordinal comparison, so each character and its case counts.
    /// Those that start with a Java class name or end in a colon are compared as prefixes, since
    /// detail may follow; the others must equal the whole error.
    /// </summary>
    public const string ClientTimeout = "timeout exceeded";
    public const string ClientTimeoutAndroid = "java.net.SocketTimeoutException:";
    public const string NoInternet = "No internet connection found.";
    public const string NoInternet2 = "The Internet connection appears to be offline.";
    public const string NoInternet3 = "Network is unreachable";
    public const string NoInternet4 = "Cannot resolve destination host";
    public const string NoInternetAndroid = "java.net.NoRouteToHostException:";
    public const string NoDnsPre = "Could not resolve host:";
    public const string NoDns = "A server with the specified hostname could not be found.";
    public const string DnsTimeoutPre = "Resolving host timed out:";
    public const string DnsAndroidPre = "java.net.UnknownHostException:";
    public const string ConnectionLost = "The network connection was lost.";
    public const string SslHandshakeErrorIos = "An SSL error has occurred and a secure connection to the server cannot be made.";
    public const string SslHandshakeErrorAndroid1 = "javax.net.ssl.SSLHandshakeException:";
    public const string SslHandshakeErrorAndroid2 = "javax.net.ssl.SSLException: SSL handshake";

    /// <summary>
    /// The greedy part runs to the last space that is followed by digits: "HTTP/1.1 404 Not Found"
    /// yields 404.
    /// </summary>
    private static readonly Regex statusRegex = new("HTTP.* ([0-9]+)", RegexOptions.CultureInvariant);

    /// <summary>Whether the error is a low-level network failure worth an immediate retry.</summary>
    public static bool IsRetryableLowLevelNetworkError(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            return false;
        }

        var code = (int)ParseiOSErrorCodeFromErrorString(error);
        // Here -1 means that no usable code was found, so the message text has to decide.
        if (code == -1)
        {
            return string.Equals(error, ConnectionLost, StringComparison.Ordinal)
                || string.Equals(error, SslHandshakeErrorIos, StringComparison.Ordinal)
                || error.StartsWith(SslHandshakeErrorAndroid1, StringComparison.Ordinal)
                || error.StartsWith(SslHandshakeErrorAndroid2, StringComparison.Ordinal);
        }

        if (code >= -1205 && code <= -1200)
        {
            return true;
        }

        // The time-out code -1001 is absent on purpose of the result: such an error is classified
        // by GetResult instead of being repeated at once. "-1005,lost" gives -1005 and is
        // repeated.
        return code is -1013 or -1012 or -1009 or -1008 or -1006 or -1005 or -1004 or -1003;
    }

    /// <summary>The code in front of the first comma, or -1 when there is none.</summary>
    public static NSURLError ParseiOSErrorCodeFromErrorString(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            return NSURLError.NSURLErrorUnknown;
        }

        var comma = error.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0)
        {
            return NSURLError.NSURLErrorUnknown;
        }

        // Only the part before the comma is parsed, with blanks and a sign allowed:
        // "-1009,offline" gives -1009, while "failed, offline" gives the unknown code.
        return int.TryParse(error.AsSpan(0, comma), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            ? (NSURLError)code
            : NSURLError.NSURLErrorUnknown;
    }

    /// <summary>The error kind the wrapper's error text means.</summary>
    public static WebError GetWebError(EngineWebRequestWrapper request) => GetWebError(request?.Error);

    /// <summary>
    /// Ranges are tested from specific codes to the general rule for negatives, and only then is
    /// the text consulted. An empty error means None, which GetResult may still turn into a failure
    /// because of the status.
    /// </summary>
    internal static WebError GetWebError(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            return WebError.None;
        }

        var code = (int)ParseiOSErrorCodeFromErrorString(error);
        if (code < -1999)
        {
            return WebError.UnknownError;
        }

        if (code >= -1205 && code <= -1200)
        {
            return WebError.SslError;
        }

        if (code >= -1102 && code <= -1100)
        {
            return WebError.UnknownError;
        }

        if (code >= -1014 && code <= -999)
        {
            // Within this range only the listed codes have a kind of their own: "-1003,x" becomes
            // NoDns, while -1012 falls to UnknownError although it is repeated at once.
            return code switch
            {
                -1009 or -1005 or -1004 => WebError.NoInternet,
                -1006 or -1003 => WebError.NoDns,
                -1002 or -1000 => WebError.BadRequest,
                -1001 => WebError.Timeout,
                _ => WebError.UnknownError,
            };
        }

        // A negative code outside the ranges above, such as -1103, is unknown whatever its text
        // says. Without a code (-1), or with zero or a positive number before the comma, the whole
        // text is matched below.
        if (code < 0 && code != -1)
        {
            return WebError.UnknownError;
        }

        return ClassifyText(error);
    }

    private static WebError ClassifyText(string error)
    {
        if (Is(error, NoDns) || error.StartsWith(NoDnsPre, StringComparison.Ordinal)
            || error.StartsWith(DnsTimeoutPre, StringComparison.Ordinal) || error.StartsWith(DnsAndroidPre, StringComparison.Ordinal))
        {
            return WebError.NoDns;
        }

        if (Is(error, NoInternet) || Is(error, NoInternet2) || Is(error, NoInternet3) || Is(error, NoInternet4)
            || error.StartsWith(NoInternetAndroid, StringComparison.Ordinal))
        {
            return WebError.NoInternet;
        }

        if (Is(error, ClientTimeout) || error.StartsWith(ClientTimeoutAndroid, StringComparison.Ordinal))
        {
            return WebError.Timeout;
        }

        // The bare message becomes NetworkingError, whereas code -1005 becomes NoInternet;
        // GetResult counts both kinds as retryable.
        return Is(error, ConnectionLost) ? WebError.NetworkingError : WebError.UnknownError;
    }

    private static bool Is(string error, string text) => string.Equals(error, text, StringComparison.Ordinal);

    /// <summary>The result of a finished exchange, read from the wrapper.</summary>
    public WebResult GetResult(EngineWebRequestWrapper response)
    {
        var headers = response.GetResponseHeaders();
        var error = response.Error;
        var status = ReadStatus(response.ResponseCode, headers, error);
        string? text = null;
        byte[]? bytes = null;
        // With an error and a status below 400 the body is left unread, so the response then
        // carries null text and bytes.
        if (string.IsNullOrEmpty(error) || status >= 400)
        {
            text = response.Text;
            bytes = response.Bytes;
        }

        // A parsed text can be negative, for example "-10" from an error starting "-10:"; it
        // counts as no status.
        if (status < 0)
        {
            status = 0;
        }

        var kind = GetWebError(error);
        var webResponse = new BasicWebResponse(status, text, bytes, headers);
        // The status takes over the kind from 400 upwards, and also when the error is unknown and
        // the status is neither 0 nor 200. So 404 without an error becomes Status, 204 with an
        // unknown error becomes Status, and 200 with an unknown error stays UnknownError.
        if (!((status < 400 && kind != WebError.UnknownError) || status == 200 || status == 0))
        {
            kind = WebError.Status;
        }

        // A redirect that reaches here was not followed: it is no answer to the request.
        if (status is >= 300 and < 400)
        {
            kind = WebError.Status;
        }

        if (kind == WebError.None)
        {
            return new WebResult(this, webResponse);
        }

        // This only advises the caller; nothing is repeated here. A 503 is retryable by its number
        // although its kind is Status, while a 404 is not.
        var retryable = status is 502 or 503 or 504
            || kind is WebError.NoInternet or WebError.NoDns or WebError.Timeout or WebError.ProgressTimeout or WebError.NetworkingError;
        return new WebResult(this, webResponse, retryable, kind, error, null, null);
    }

    /// <summary>
    /// Tries the response code, then a STATUS header, then the error's first three characters. A
    /// STATUS header, even one that does not parse, keeps the error text from being consulted;
    /// whatever cannot be read gives 0.
    /// </summary>
    private static int ReadStatus(long responseCode, Dictionary<string, string>? headers, string? error)
    {
        if (responseCode > 0)
        {
            return responseCode > int.MaxValue ? 0 : (int)responseCode;
        }

        string? text = null;
        if (headers != null && headers.TryGetValue("STATUS", out var statusHeader))
        {
            var match = statusHeader == null ? null : statusRegex.Match(statusHeader);
            text = match != null && match.Success && match.Groups[1].Success ? match.Groups[1].Value : statusHeader;
        }
        else if (error != null && error.Length >= 5 && error[3] == ':')
        {
            // "503: busy" has its colon at index 3 and gives 503.
            text = error[..3];
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var status) ? status : 0;
    }
}
