using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

internal static class ErrorResult
{
    /// <summary>A failure whose error value is <paramref name="info"/> and whose own message, cause and exception are its.</summary>
    public static Result<T, ErrorInfo> Of<T>(ErrorInfo info) => Result<T, ErrorInfo>.Error(info, info.Message, info.InnerError, info.Exception);
}
