/*
 * Carries the value of an increment blob, or a storage error.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class IncrementResult : Result<StorageError>
{
    public IncrementResult(long? value)
    {
        NewValue = value;
    }

    public IncrementResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null on failure, and also when a success was built without a value.
    /// </summary>
    public long? NewValue { get; }
}
