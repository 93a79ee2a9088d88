using Wevra.Core.Util;

namespace Tavrel.Utility;

/// <summary>The fault of a task whose result failed: it carries the result's error.</summary>
public class ResultException : Exception
{
    public ResultException(ErrorInfo? errorInfo)
    {
        ErrorInfo = errorInfo;
    }

    public ErrorInfo? ErrorInfo { get; }

    public object? Error => ErrorInfo?.Error;
}
