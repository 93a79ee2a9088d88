/*
 * Turns a storage reply for one blob into a typed result. GetResultData takes the reply object
 * from the parsed value of a successful call or from the text of a failed one, walks it down to
 * the entry for the blob name and player, and lets GetStorageError judge that entry. A good entry
 * goes to the success function passed in, which uses a reader such as ReadCas or ReadAppend, and a
 * failed one goes to the failure function. The methods are static and keep no state.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

// Reading replies: {"data": {blob name: {decimal player id: entry}}}, each entry with its "status_code".
public partial class StorageService
{
    private const string FailedStatus = "0.0";
    private const string SingleUnreadable = "Could not deserialize standard storage response.";

    /// <summary>The error of one reply entry, or null when the entry succeeded.</summary>
    public static StorageError? GetStorageError(IDictionary<string, object> entry)
    {
        // Any status other than "0.0" passes as success, so the "1.1" of an unchanged blob gets
        // through here and is told apart later by ReadGetBlobEntry.
        if (CollectionsUtil.GetStringOrThrow(entry, "status_code") != FailedStatus) return null;
        var errorData = CollectionsUtil.GetDictionary(entry, "error_data", null);
        if (errorData is null) return StorageError.Unknown;
        // The CAS field is looked at before the reason, so a mismatch is reported as such whatever
        // reason comes with it.
        if (CollectionsUtil.GetString(errorData, "deleteWithCas", null) == "Incorrect CAS") return StorageError.CasMismatch;
        return CollectionsUtil.GetString(errorData, "reason", null) switch
        {
            "No data." => StorageError.DoesNotExist,
            "Post save.Cannot create.Data present." => StorageError.CasMismatch,
            "Negative value is not allowed." => StorageError.NegativeInitialValue,
            _ => StorageError.Unknown,
        };
    }

    private static TResult GetResultData<TResult>(ServiceClientResult<Dictionary<string, object>> content, BlobId blobId, StorageError defaultError,
        Func<IDictionary<string, object>, TResult> success, Func<ErrorInfo<StorageError>, TResult> failure)
    {
        IDictionary<string, object>? reply;
        if (content.IsSuccessful)
        {
            reply = content.ResponseValue;
        }
        else
        {
            // A server error reply in the storage format is read like any other.
            content.PreventUncheckedError();
            // Reply text that is missing or does not hold a JSON object gives null, and the result
            // is then an InternalError carrying the call's own error info.
            reply = content.Response?.Text is { } text ? Json.Deserialize(text) as Dictionary<string, object> : null;
            if (reply is null) return failure(new ErrorInfo<StorageError>(StorageError.InternalError, "Response data was not JSON.", content.ErrorInfo));
        }

        try
        {
            // A missing level throws inside this try, as does a reader that lacks a required
            // field, and both come back as InternalError with the exception attached.
            var entry = Entry(reply, blobId.BlobName, blobId.UserId);
            if (GetStorageError(entry) is not { } error) return success(entry);
            var reason = CollectionsUtil.GetDictionary(entry, "error_data", null) is { } errorData ? CollectionsUtil.GetString(errorData, "reason", null) : null;
            // An unrecognised reason takes the caller's default: a create reports AlreadyExists, a
            // delete DoesNotExist. A recognised one such as "No data." keeps its own error. The
            // reason text is passed on either way.
            return failure(new ErrorInfo<StorageError>(error == StorageError.Unknown ? defaultError : error, reason));
        }
        catch (Exception e)
        {
            return failure(new ErrorInfo<StorageError>(StorageError.InternalError, SingleUnreadable, null, e));
        }
    }

    /// <summary>reply["data"][name][player]; each level must be an object.</summary>
    private static IDictionary<string, object> Entry(IDictionary<string, object> reply, string blobName, Pid player)
    {
        var data = CollectionsUtil.GetDictionaryOrThrow(reply, "data")!;
        var byName = CollectionsUtil.GetDictionaryOrThrow(data, blobName)!;
        return CollectionsUtil.GetDictionaryOrThrow(byName, player.ToString())!;
    }

    private static BlobData ReadGetBlobEntry(IDictionary<string, object> entry, Cas? ifCasDiffer)
    {
        // The status alone tells that the blob is unchanged. The token that went out with the
        // request is handed back as the cas, and the final false marks that no text came with it.
        if (ifCasDiffer is { } token && CollectionsUtil.GetString(entry, "status_code", string.Empty) == StorageStatusCode.NotModified)
        {
            // Unchanged: the caller keeps its copy.
            return new BlobData(string.Empty, token, false);
        }

        return ReadBlobData(entry, false);
    }

    private static BlobData ReadBlobData(IDictionary<string, object> entry, bool deleteOnGet)
    {
        var data = CollectionsUtil.GetDictionaryOrThrow(entry, "data")!;
        // With deleteOnGet the cas is not read from the entry, so it may be absent, and the result
        // carries 0.
        var cas = deleteOnGet ? new Cas(0) : new Cas(CollectionsUtil.GetLongOrThrow(data, "cas"));
        return new BlobData(CollectionsUtil.GetStringOrThrow(data, "blob"), cas, true);
    }

    private static CasResult ReadCas(IDictionary<string, object> entry) =>
        new(new Cas(CollectionsUtil.GetLongOrThrow(CollectionsUtil.GetDictionaryOrThrow(entry, "data")!, "cas")));

    /// <summary>
    /// The size sits on the entry itself, not under "data" as the cas does.
    /// </summary>
    private static AppendResult ReadAppend(IDictionary<string, object> entry) => new(CollectionsUtil.GetLongOrThrow(entry, "appendBlobSize"));

    /// <summary>
    /// An entry without "data" gives a null value here, whereas ReadMultiIncrement requires "data"
    /// and throws.
    /// </summary>
    private static IncrementResult ReadIncrement(IDictionary<string, object> entry) =>
        new(CollectionsUtil.GetDictionary(entry, "data", null) is { } data ? CollectionsUtil.GetNullableLong(data, "blob") : null);

    private static IncrementResult ReadMultiIncrement(IDictionary<string, object> entry) =>
        new(CollectionsUtil.GetNullableLong(CollectionsUtil.GetDictionaryOrThrow(entry, "data")!, "blob"));
}
