/*
 * Carries a read blob or a storage error.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class BlobDataResult : Result<StorageError>
{
    public BlobDataResult(BlobData value)
    {
        Blob = value;
    }

    public BlobDataResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null on failure, since only the value constructor sets it.
    /// </summary>
    public BlobData? Blob { get; }
}
