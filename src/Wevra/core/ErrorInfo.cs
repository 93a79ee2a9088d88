namespace Wevra.Core.Util;

/// <summary>Why an operation failed: the error value, a message fixed at construction, an exception and a cause.</summary>
public class ErrorInfo
{
    public ErrorInfo(object? error, string? message, ErrorInfo? innerError = null, Exception? exception = null)
    {
        Error = error;
        Message = GetErrorMessage(error, message, innerError, exception);
        Exception = exception;
        InnerError = innerError;
    }

    public object? Error { get; }

    public string Message { get; }

    public Exception? Exception { get; }

    public ErrorInfo? InnerError { get; }

    public override string ToString()
    {
        var error = ErrorText(Error) ?? string.Empty;
        if (Exception is null)
        {
            var inner = InnerError is null ? string.Empty : "  Inner Error: \n" + InnerError;
            return "Error=" + error + ", Message=" + Message + "." + inner;
        }

        return "Error=" + error + ", Message=" + Message + ", Exception Type=" + Exception.GetType().FullName +
               ", Exception Message=" + Exception.Message + ", Stack Trace: " + Exception.StackTrace;
    }

    internal static string? ErrorText(object? error) => error?.ToString();

    // A given message, even an empty one, wins; then the error's text, the cause's message, the exception's.
    private static string GetErrorMessage(object? error, string? errorMessage, ErrorInfo? innerError, Exception? exception) =>
        errorMessage ?? ErrorText(error) ?? innerError?.Message ?? exception?.Message ?? string.Empty;
}
