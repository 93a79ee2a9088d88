using Wevra.Core.Util;

namespace Tavrel.Utility;

/// <summary>The fault of a task whose typed result failed.</summary>
public class ResultException<TError> : ResultException
{
    public ResultException(ErrorInfo<TError>? errorInfo)
        : base(errorInfo)
    {
        ErrorInfo = errorInfo;
    }

    public new ErrorInfo<TError>? ErrorInfo { get; }

    public new TError Error => ErrorInfo is null ? default! : ErrorInfo.Error;
}
