using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>The outcome of one request; failures carry their kind and whether a repeat may succeed.</summary>
public class WebResult : Result<WebErrorInfo<WebError>>
{
    public WebResult(WebRequestBase request, IWebResponse? response)
    {
        Request = request;
        Response = response;
        IsRetryable = false;
    }

    public WebResult(WebRequestBase request, IWebResponse? response, bool isRetryable, WebError error, string? message, ErrorInfo? innerError, Exception? exception)
        : base(new ErrorInfo<WebErrorInfo<WebError>>(new WebErrorInfo<WebError>(error, request, response), message, innerError, exception))
    {
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    public WebRequestBase Request { get; private set; }

    public IWebResponse? Response { get; private set; }

    public bool IsRetryable { get; private set; }

    /// <summary>The error kind of a failed result without marking it read; None on success.</summary>
    internal WebError PeekErrorKind() =>
        PeekSuccessful() ? WebError.None : PeekErrorInfo()!.Error.ErrorType;

    // Reads the error info and restores the checked flag, so logging a result does not count as handling it.
    internal ErrorInfo<WebErrorInfo<WebError>>? PeekErrorInfo()
    {
        var wasChecked = IsErrorChecked;
        var info = ErrorInfo;
        if (!wasChecked)
        {
            ResetErrorCheck();
        }

        return info;
    }

    public override string ToString() => PeekSuccessful()
        ? string.Format(CultureInfo.InvariantCulture, "Success - Request: {0}", Request)
        : string.Format(CultureInfo.InvariantCulture, "Error - Error Info: {0}, Retryable: {1}, Request: {2}", PeekErrorInfo(), IsRetryable, Request);
}
