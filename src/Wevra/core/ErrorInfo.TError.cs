namespace Wevra.Core.Util;

/// <summary>Error info whose error value is typed.</summary>
public class ErrorInfo<TError> : ErrorInfo
{
    public ErrorInfo(TError error, string? message, ErrorInfo? innerError = null, Exception? exception = null)
        : base(error, message, innerError, exception)
    {
        Error = error;
    }

    public new TError Error { get; }
}
