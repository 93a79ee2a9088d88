/*
 * Carries a blob's length after an append, or a storage error.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class AppendResult : Result<StorageError>
{
    public AppendResult(long value)
    {
        NewLength = value;
    }

    public AppendResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Stays 0 on a failed result.
    /// </summary>
    public long NewLength { get; }
}
