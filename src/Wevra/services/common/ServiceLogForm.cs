/*
 * Builds the log text for requests, responses and error info. Request and Response return strings
 * and rely on the Append methods, which write into a caller's builder. ErrorInfo formats an error
 * and its inner errors, and reaches Request and Response again through ErrorValue and WebErrorInfo
 * when the error came from a web call. Null input gives an empty string in the string forms, so
 * they can be placed straight into a larger message.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.Net;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// How requests, responses and results are written into log lines: bodies, response values and the values of
/// credential headers are replaced by a mask, so no token or body reaches a log.
/// </summary>
internal static class ServiceLogForm
{
    public const string Mask = "<masked>";

    /// <summary>
    /// Matched anywhere in the name, so a new fragment widens the mask for every header containing
    /// it: "auth" covers "Authorization" but also "X-Author", while "Content-Type" stays readable.
    /// </summary>
    private static readonly string[] CredentialFragments = ["token", "secret", "auth", "cookie"];

    /// <summary>Authorization, Set-Cookie and any name holding token, secret, auth or cookie, without case.</summary>
    public static bool IsCredentialHeader(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var fragment in CredentialFragments)
        {
            if (name.Contains(fragment, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    /// <summary>
    /// The name decides first, so a credential header shows the mask even when its value is null;
    /// other null values are written as empty text.
    /// </summary>
    public static string HeaderValue(string name, string? value) => IsCredentialHeader(name) ? Mask : value ?? string.Empty;

    public static string Request(WebRequestBase? request)
    {
        if (request is null) return string.Empty;
        var text = new StringBuilder(128);
        AppendRequest(text, request);
        return text.ToString();
    }

    public static string Response(IWebResponse? response)
    {
        if (response is null) return string.Empty;
        var text = new StringBuilder(128);
        AppendResponse(text, response);
        return text.ToString();
    }

    public static void AppendRequest(StringBuilder text, WebRequestBase request)
    {
        var headers = request.Headers;
        if (request.Bytes is not null)
        {
            // Keys are compared one by one without case, because a plain lookup would depend on
            // the comparer of the header dictionary.
            var encoded = headers.Keys.Any(k => string.Equals(k, "Content-Encoding", StringComparison.OrdinalIgnoreCase));
            // Only the label differs between the two formats; the third argument is the mask, so
            // the bytes themselves are not formatted.
            text.AppendFormat(CultureInfo.InvariantCulture, encoded ? "{0} {1}  Encoded Payload: {2}" : "{0} {1}  Payload: {2}",
                request.Method, request.Url, Mask);
        }
        else
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}", request.Method, request.Url);
        }

        text.Append('\n');
        foreach (var header in headers)
        {
            text.Append("request.header: ").Append(header.Key).Append(" = ").Append(HeaderValue(header.Key, header.Value)).Append('\n');
        }
    }

    public static void AppendResponse(StringBuilder text, IWebResponse response)
    {
        if (response.Headers is not null)
        {
            foreach (var header in response.Headers)
            {
                text.Append("response.header: ").Append(header.Key).Append(" = ").Append(HeaderValue(header.Key, header.Value)).Append('\n');
            }
        }

        text.Append("response.Status = ").Append(response.Status.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // The mask is written whether or not there was any text, so this line does not tell an
        // empty answer from a full one.
        text.Append("response.Text = ").Append(Mask).Append('\n');
    }

    /// <summary>The text form of error info with any web error value written in log form.</summary>
    public static string ErrorInfo(ErrorInfo? info)
    {
        if (info is null) return string.Empty;
        var error = ErrorValue(info.Error);
        // Inner errors are followed, by recursion, only when there is no exception. With an
        // exception, its type, message and stack trace are written instead and InnerError is left
        // out.
        if (info.Exception is null)
        {
            var inner = info.InnerError is null ? string.Empty : "  Inner Error: \n" + ErrorInfo(info.InnerError);
            return "Error=" + error + ", Message=" + info.Message + "." + inner;
        }

        return "Error=" + error + ", Message=" + info.Message + ", Exception Type=" + info.Exception.GetType().FullName +
               ", Exception Message=" + info.Exception.Message + ", Stack Trace: " + info.Exception.StackTrace;
    }

    /// <summary>
    /// WebErrorInfo with TransportError and with WebError are unrelated types to the compiler, so
    /// each needs its own case; one without a case is written by its own ToString.
    /// </summary>
    private static string ErrorValue(object? error) => error switch
    {
        null => string.Empty,
        WebErrorInfo<TransportError> transport => WebErrorInfo(transport.ErrorType.ToString(), transport.Request, transport.Response),
        WebErrorInfo<WebError> web => WebErrorInfo(web.ErrorType.ToString(), web.Request, web.Response),
        _ => error.ToString() ?? string.Empty,
    };

    /// <summary>
    /// A call refused before sending has neither request nor response and gives "[WebErrorInfo:
    /// ErrorType=PreconditionFailed, Request=, Response=]".
    /// </summary>
    private static string WebErrorInfo(string errorType, WebRequestBase? request, IWebResponse? response) =>
        "[WebErrorInfo: ErrorType=" + errorType + ", Request=" + Request(request) + ", Response=" + Response(response) + "]";
}
