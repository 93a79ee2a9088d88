/*
 * Declares the storage operations as abstract asynchronous methods and holds no state or logic, so
 * a concrete class has to supply them all. The calls for one blob take a BlobId, which carries the
 * name and the player; the others take several ids, or one name with an array of players, and
 * return a Multi result.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

/// <summary>The blob-storage service.</summary>
public abstract class StorageServiceBase : IStorageService
{
    public abstract Task<CasResult> CreateBlob(BlobId blobId, BlobType type, string blobData, long? ttl);

    /// <summary>
    /// A null ifCasDiffer reads unconditionally. With a token, StorageService returns an unchanged
    /// blob without its text.
    /// </summary>
    public abstract Task<BlobDataResult> GetBlob(BlobId blobId, BlobType type, Cas? ifCasDiffer);

    public abstract Task<CasResult> GetBlobCas(BlobId blobId, BlobType type);

    public abstract Task<CasResult> SaveBlob(BlobId blobId, string blobData, Cas? cas, bool isPrivate, long? ttl, bool createOnNull);

    public abstract Task<Result<StorageError>> DeleteBlob(BlobId blobId, BlobType type, Cas? cas);

    public abstract Task<MultiBlobDataResult> GetBlobs(IEnumerable<BlobId> blobIds, bool isAppend, bool deleteOnGet);

    public abstract Task<MultiCasResult> GetBlobsCas(IEnumerable<BlobId> blobIds, bool isAppend);

    /// <summary>
    /// Reads a single name for the given players, while the overload taking ids lets each id have
    /// its own name.
    /// </summary>
    public abstract Task<MultiBlobDataResult> GetBlobs(Pid[] pids, string blobName, bool isAppend, bool deleteOnGet);

    public abstract Task<MultiCasResult> GetBlobsCas(Pid[] pids, string blobName, bool isAppend);

    public abstract Task<AppendResult> AppendToBlob(BlobId blobId, string blobData, long? ttl);

    public abstract Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, string blobData, bool deleteOnGet);

    public abstract Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, IEnumerable<string> blobData, bool deleteOnGet);

    /// <summary>
    /// StorageService refuses a negative value here, though not in IncrementBlob.
    /// </summary>
    public abstract Task<Result<StorageError>> CreateIncrementBlob(BlobId blobId, BlobType type, int value, long? ttl);

    public abstract Task<IncrementResult> IncrementBlob(BlobId blobId, BlobType type, int value, bool returnNewValue, long? ttl, bool createOnNull);

    public abstract Task<MultiIncrementResult> IncrementBlobs(Pid[] pids, string blobName, int[]? increments);

    public abstract Task<MultiIncrementResult> GetIncrementBlobs(Pid[] pids, string blobName);

    public abstract Task<MultiIncrementResult> GetIncrementBlobs(IEnumerable<BlobId> blobIds);
}
