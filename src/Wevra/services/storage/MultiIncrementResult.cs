/*
 * Carries one increment result per blob, or one error for the whole call.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class MultiIncrementResult : Result<StorageError>
{
    public MultiIncrementResult(Dictionary<BlobId, IncrementResult> value)
    {
        Blobs = value;
    }

    public MultiIncrementResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null when the whole call failed; an entry can still carry its own error.
    /// </summary>
    public Dictionary<BlobId, IncrementResult>? Blobs { get; }
}
