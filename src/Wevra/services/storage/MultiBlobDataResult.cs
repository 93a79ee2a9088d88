/*
 * Carries one read result per blob, or one error for the whole call.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class MultiBlobDataResult : Result<StorageError>
{
    public MultiBlobDataResult(Dictionary<BlobId, BlobDataResult> value)
    {
        Blobs = value;
    }

    public MultiBlobDataResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null when the whole call failed; check each entry for its own error.
    /// </summary>
    public Dictionary<BlobId, BlobDataResult>? Blobs { get; }
}
