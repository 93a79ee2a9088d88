/*
 * Carries one append result per blob, or one error for the whole call.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class MultiAppendResult : Result<StorageError>
{
    public MultiAppendResult(Dictionary<BlobId, AppendResult> value)
    {
        Appends = value;
    }

    public MultiAppendResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null only when built from an error; failed entries sit inside.
    /// </summary>
    public Dictionary<BlobId, AppendResult>? Appends { get; }
}
