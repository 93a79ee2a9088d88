/*
 * Defines the storage operations on text, append and increment blobs, for one blob or for many in
 * a call. Each returns a task whose result holds either a value or a StorageError. In the multi
 * forms every blob also has a result of its own inside the call's result.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

public interface IStorageService
{
    Task<CasResult> CreateBlob(BlobId blobId, BlobType type, string blobData, long? ttl);

    Task<BlobDataResult> GetBlob(BlobId blobId, BlobType type, Cas? ifCasDiffer);

    Task<CasResult> GetBlobCas(BlobId blobId, BlobType type);

    Task<CasResult> SaveBlob(BlobId blobId, string blobData, Cas? cas, bool isPrivate, long? ttl, bool createOnNull);

    Task<Result<StorageError>> DeleteBlob(BlobId blobId, BlobType type, Cas? cas);

    /// <summary>
    /// Each blob is named in full here; the overload with pids reads one blob name for many
    /// players.
    /// </summary>
    Task<MultiBlobDataResult> GetBlobs(IEnumerable<BlobId> blobIds, bool isAppend, bool deleteOnGet);

    Task<MultiCasResult> GetBlobsCas(IEnumerable<BlobId> blobIds, bool isAppend);

    Task<MultiBlobDataResult> GetBlobs(Pid[] pids, string blobName, bool isAppend, bool deleteOnGet);

    Task<MultiCasResult> GetBlobsCas(Pid[] pids, string blobName, bool isAppend);

    Task<AppendResult> AppendToBlob(BlobId blobId, string blobData, long? ttl);

    Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, string blobData, bool deleteOnGet);

    /// <summary>
    /// Several texts go to the same blob name of each player in one call.
    /// </summary>
    Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, IEnumerable<string> blobData, bool deleteOnGet);

    Task<Result<StorageError>> CreateIncrementBlob(BlobId blobId, BlobType type, int value, long? ttl);

    Task<IncrementResult> IncrementBlob(BlobId blobId, BlobType type, int value, bool returnNewValue, long? ttl, bool createOnNull);

    /// <summary>
    /// StorageService takes null increments as a single 1 and refuses more increments than players.
    /// </summary>
    Task<MultiIncrementResult> IncrementBlobs(Pid[] pids, string blobName, int[]? increments);

    Task<MultiIncrementResult> GetIncrementBlobs(Pid[] pids, string blobName);

    Task<MultiIncrementResult> GetIncrementBlobs(IEnumerable<BlobId> blobIds);
}
