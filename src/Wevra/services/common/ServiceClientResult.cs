/*
 * Carries a call's value or error along with the request, the response and a retry hint. One
 * constructor builds a success and two build failures. The base class tracks whether the error was
 * looked at, and the Peek members let code inside the kit, including ToString, inspect a result
 * without counting as that look. PeekError gives Unknown when a failure has no usable error info.
 */
using System.Globalization;
using Wevra.Core.Net;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>The transport outcome of one backend call: the answer on success, the transport error otherwise.</summary>
public class ServiceClientResult<T> : Result<WebErrorInfo<TransportError>>
{
    public ServiceClientResult(T responseValue, WebRequestBase? request, IWebResponse? response)
    {
        ResponseValue = responseValue;
        Request = request;
        Response = response;
        IsRetryable = false;
    }

    /// <summary>
    /// The request may be null, as it is for calls refused before sending; the "!" only quiets the
    /// compiler.
    /// </summary>
    public ServiceClientResult(TransportError error, WebRequestBase? request, IWebResponse? response, string? errorMessage,
        ErrorInfo? innerError, bool isRetryable)
        : base(new ErrorInfo<WebErrorInfo<TransportError>>(new WebErrorInfo<TransportError>(error, request!, response), errorMessage, innerError))
    {
        // On failure the value is the type's default, which is null for string, so success has to
        // be checked before it is used.
        ResponseValue = default!;
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    /// <summary>
    /// Takes over error info from a result with another value type, as Decode does when a string
    /// result becomes a JSON one.
    /// </summary>
    public ServiceClientResult(ErrorInfo<WebErrorInfo<TransportError>>? error, WebRequestBase? request, IWebResponse? response, bool isRetryable)
        : base(error)
    {
        ResponseValue = default!;
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    public T ResponseValue { get; private set; }

    public WebRequestBase? Request { get; private set; }

    public IWebResponse? Response { get; private set; }

    public bool IsRetryable { get; private set; }

    /// <summary>The transport error without marking the result as read; None on success.</summary>
    internal TransportError PeekError() => PeekSuccessful() ? TransportError.None : PeekErrorInfo()?.Error?.ErrorType ?? TransportError.Unknown;

    /// <summary>The error info without marking the result as read.</summary>
    internal ErrorInfo<WebErrorInfo<TransportError>>? PeekErrorInfo()
    {
        // Reading ErrorInfo marks the result as checked. The earlier state is noted first and the
        // mark is undone only if it was not there before, so a caller's own check survives.
        var wasChecked = IsErrorChecked;
        var info = ErrorInfo;
        if (!wasChecked) ResetErrorCheck();
        return info;
    }

    // The response value is masked like bodies: identity answers carry tokens.
    public override string ToString() => PeekSuccessful()
        ? string.Format(CultureInfo.InvariantCulture, "Success: ResponseValue={0}, Request={1}, Response={2}, IsRetryable={3}",
            ServiceLogForm.Mask, ServiceLogForm.Request(Request), ServiceLogForm.Response(Response), IsRetryable)
        : string.Format(CultureInfo.InvariantCulture, "Error: Info={0}, Request={1}, Response={2}, IsRetryable={3}",
            ServiceLogForm.ErrorInfo(PeekErrorInfo()), ServiceLogForm.Request(Request), ServiceLogForm.Response(Response), IsRetryable);
}
