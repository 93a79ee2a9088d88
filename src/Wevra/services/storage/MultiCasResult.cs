/*
 * Carries one token result per blob, or one error for the whole call.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class MultiCasResult : Result<StorageError>
{
    public MultiCasResult(Dictionary<BlobId, CasResult> value)
    {
        Blobs = value;
    }

    public MultiCasResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null when the whole call failed; the entries hold tokens, not contents.
    /// </summary>
    public Dictionary<BlobId, CasResult>? Blobs { get; }
}
