/*
 * Reads, appends to and increments several blobs with one request. The public methods build the
 * url and body, some after checking their input, and pass them to Multi with the keys expected
 * back and the functions that build the results. Multi sends the request and looks up each key in
 * the answer. Errors therefore come at two levels: one for the whole call, such as a refused input
 * or an unreadable answer, and one for a single blob inside a successful call.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

// One name over many players, or many identifiers in one call: always POST, one entry result per requested blob.
public partial class StorageService
{
    private const string MultiUnreadable = "Could not read data from multi blob get operation.";

    public override Task<MultiBlobDataResult> GetBlobs(IEnumerable<BlobId> blobIds, bool isAppend, bool deleteOnGet)
    {
        // Listed once, because the ids are walked for the body and again for the keys, and a lazy
        // sequence could differ the second time.
        var ids = blobIds.ToList();
        // The delete is asked for on this path too, as on the by-name read.
        return Multi(MakeIdsGetUrl(isAppend, false, deleteOnGet), IdsAndNames(ids), ids, e => EntryBlob(e, deleteOnGet), e => new BlobDataResult(e),
            d => new MultiBlobDataResult(d), e => new MultiBlobDataResult(e));
    }

    public override Task<MultiCasResult> GetBlobsCas(IEnumerable<BlobId> blobIds, bool isAppend)
    {
        var ids = blobIds.ToList();
        // Passes true where GetBlobs passes false, to ask for tokens, and false for the delete, so
        // reading tokens requests no removal.
        return Multi(MakeIdsGetUrl(isAppend, true, false), IdsAndNames(ids), ids, ReadCas, e => new CasResult(e), d => new MultiCasResult(d),
            e => new MultiCasResult(e));
    }

    public override Task<MultiBlobDataResult> GetBlobs(Pid[] pids, string blobName, bool isAppend, bool deleteOnGet)
    {
        // The name becomes part of the url, so it is checked before the url is built; a null from
        // RefusedName means it may be used.
        if (RefusedName(blobName) is { } refused) return Task.FromResult(new MultiBlobDataResult(refused));
        return Multi(MakeNameGetUrl(blobName, isAppend, false, deleteOnGet), Ids(pids), Keys(pids, blobName), e => EntryBlob(e, deleteOnGet),
            e => new BlobDataResult(e), d => new MultiBlobDataResult(d), e => new MultiBlobDataResult(e));
    }

    public override Task<MultiCasResult> GetBlobsCas(Pid[] pids, string blobName, bool isAppend)
    {
        if (RefusedName(blobName) is { } refused) return Task.FromResult(new MultiCasResult(refused));
        return Multi(MakeNameGetUrl(blobName, isAppend, true, false), Ids(pids), Keys(pids, blobName), ReadCas, e => new CasResult(e),
            d => new MultiCasResult(d), e => new MultiCasResult(e));
    }

    public override Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, string blobData, bool deleteOnGet)
    {
        Log<StorageService>.Trace("Append to blobs called, blobData = {0}", DeviceInfo.Mask(blobData));
        var checks = new MultiPreconditions();
        // Failures are collected, not returned at once; the private overload adds its own checks
        // and then decides.
        checks.NotNull(blobName, "blobName");
        checks.NotNull(pids, "pids");
        checks.NotNull(blobData, "blobData");
        // One text is sent as a list of one, so both public overloads produce the same body shape.
        return AppendToBlobs(checks, blobName, pids, new List<object> { blobData }, deleteOnGet);
    }

    public override Task<MultiAppendResult> AppendToBlobs(string blobName, Pid[] pids, IEnumerable<string> blobData, bool deleteOnGet)
    {
        // Read once: the texts are both masked for the trace line and sent.
        var values = blobData?.Cast<object>().ToList();
        // Masking and joining every text takes work, so it is done only when trace lines are
        // enabled.
        if (Log<StorageService>.Instance.IsEnabled(LogLevel.Trace))
        {
            Log<StorageService>.Trace("Append to blobs called, blobData = {0}",
                values is null ? null : string.Join(", ", values.Select(v => DeviceInfo.Mask(v as string))));
        }

        var checks = new MultiPreconditions();
        checks.NotNull(blobName, "blobName");
        checks.NotNull(pids, "pids");
        return AppendToBlobs(checks, blobName, pids, values!, deleteOnGet);
    }

    public override Task<MultiIncrementResult> IncrementBlobs(Pid[] pids, string blobName, int[]? increments)
    {
        // Null becomes one increment of 1, whatever the number of players; with three players the
        // body has three ids and the values [1].
        increments ??= new[] { 1 };
        if (!Preconditions.NotNull(pids, preconditionPidsNotNull)) return Refused(preconditionPidsNotNull);
        // With 3 players, up to 3 increments pass and 4 are refused. The null check on pids must
        // come first, since its length is read here.
        if (!Preconditions.False(increments.Length > pids.Length, preconditionIncrementsLength)) return Refused(preconditionIncrementsLength);
        if (RefusedName(blobName) is { } refused) return Task.FromResult(new MultiIncrementResult(refused));
        // Asks for the new values in the answer, which ReadMultiIncrement then reads for each
        // blob.
        var body = Payload((payloadIds, PidTexts(pids)), (payloadValues, increments.Cast<object>().ToList()), (payloadReturnBlob, "true"));
        return Multi(MakeIncrementUrl(blobName, "put"), body, Keys(pids, blobName), ReadMultiIncrement, e => new IncrementResult(e),
            d => new MultiIncrementResult(d), e => new MultiIncrementResult(e));
    }

    public override Task<MultiIncrementResult> GetIncrementBlobs(Pid[] pids, string blobName)
    {
        // Checked before anything else because Ids and Keys both walk the array.
        if (!Preconditions.NotNull(pids, preconditionPidsNotNull)) return Refused(preconditionPidsNotNull);
        if (RefusedName(blobName) is { } refused) return Task.FromResult(new MultiIncrementResult(refused));
        return Multi(MakeIncrementUrl(blobName, "get"), Ids(pids), Keys(pids, blobName), ReadMultiIncrement, e => new IncrementResult(e),
            d => new MultiIncrementResult(d), e => new MultiIncrementResult(e));
    }

    public override Task<MultiIncrementResult> GetIncrementBlobs(IEnumerable<BlobId> blobIds)
    {
        // The names can differ per blob here, so they travel in the body and not in the url.
        var ids = blobIds.ToList();
        return Multi(MakeIncrementIdsGetUrl(), IdsAndNames(ids), ids, ReadMultiIncrement, e => new IncrementResult(e),
            d => new MultiIncrementResult(d), e => new MultiIncrementResult(e));
    }

    private Task<MultiAppendResult> AppendToBlobs(MultiPreconditions checks, string blobName, Pid[] pids, List<object> values, bool deleteOnGet)
    {
        // A missing client counts as a failed check, which keeps the call from ending in a null
        // reference.
        checks.True(serviceClient is not null && serviceClient.HasUserAuth, "No user session set for service calls.");
        // A null name was already recorded by the public overloads, so only an actual name gets
        // the path check.
        if (blobName is not null) checks.Record(PathSegment.Check(blobName, "blobName"));
        // Must stay ahead of the lines below, which rely on blobName and pids not being null.
        if (!checks.IsSuccessful)
        {
            return Task.FromResult(new MultiAppendResult(new ErrorInfo<StorageError>(StorageError.InternalError, checks.ErrorMessage)));
        }

        var body = Payload((payloadValues, values), (payloadIds, PidTexts(pids)));
        return Multi(MakeAppendPutUrl(blobName!, deleteOnGet), body, Keys(pids, blobName!), ReadAppend, e => new AppendResult(e),
            d => new MultiAppendResult(d), e => new MultiAppendResult(e));
    }

    /// <summary>
    /// TEntry is the result of one blob and TMulti that of the whole call. The functions passed in
    /// only read or wrap values, so lookup and error handling stay here for all operations. The
    /// keys must name the same blobs as the body, because each one is looked up in the answer.
    /// </summary>
    private Task<TMulti> Multi<TEntry, TMulti>(string url, Dictionary<string, object> body, IReadOnlyList<BlobId> keys,
        Func<IDictionary<string, object>, TEntry> readEntry, Func<ErrorInfo<StorageError>, TEntry> failEntry,
        Func<Dictionary<BlobId, TEntry>, TMulti> success, Func<ErrorInfo<StorageError>, TMulti> failure)
        where TEntry : Result<StorageError> =>
        serviceClient.RequestJson(url, WebMethod.Post, body).CallbackOrForwardErrors(t =>
        {
            var content = t.Result;
            if (!content.IsSuccessful)
            {
                // The client's own error is kept as the inner error, so the cause is not lost.
                return failure(new ErrorInfo<StorageError>(StorageError.InternalError, "Error communicating with service.", content.ErrorInfo));
            }

            try
            {
                var data = CollectionsUtil.GetDictionaryOrThrow(content.ResponseValue, "data")!;
                var entries = new Dictionary<BlobId, TEntry>();
                foreach (var key in keys)
                {
                    // The answer is nested by blob name and then by player: for blob "save" of
                    // player P the entry is data["save"][P].
                    var entry = CollectionsUtil.GetDictionaryOrThrow(CollectionsUtil.GetDictionaryOrThrow(data, key.BlobName)!, key.UserId.ToString())!;
                    // An entry with its own error becomes a failed result for that blob alone, and
                    // the loop goes on with the others.
                    var entryResult = GetStorageError(entry) is { } error ? failEntry(new ErrorInfo<StorageError>(error, null)) : readEntry(entry);
                    // Done for each entry, as a caller may look only at the outer result and leave
                    // entry errors unread.
                    entryResult.PreventUncheckedError();
                    // Set through the indexer, so a blob requested twice gives one entry and not a
                    // duplicate-key exception.
                    entries[key] = entryResult;
                }

                return success(entries);
            }
            catch (Exception e)
            {
                // One missing or malformed entry ends up here and drops those already read: with
                // a, b and c requested and b missing, the caller gets one failure and no partial
                // dictionary.
                return failure(new ErrorInfo<StorageError>(StorageError.InternalError, MultiUnreadable, null, e));
            }
        });

    private static BlobDataResult EntryBlob(IDictionary<string, object> entry, bool deleteOnGet) => new(ReadBlobData(entry, deleteOnGet));

    /// <summary>
    /// Returns a completed task, so a refused call looks to the caller like a failed one.
    /// </summary>
    private static Task<MultiIncrementResult> Refused(string message) =>
        Task.FromResult(new MultiIncrementResult(new ErrorInfo<StorageError>(StorageError.InternalError, message)));

    /// <summary>
    /// Pairs each player with the one name, in input order; pids must not be null.
    /// </summary>
    private static List<BlobId> Keys(Pid[] pids, string blobName)
    {
        var keys = new List<BlobId>(pids.Length);
        foreach (var pid in pids) keys.Add(new BlobId(pid, blobName));
        return keys;
    }

    /// <summary>
    /// Keeps order and duplicates, so each text stays at the position of its player.
    /// </summary>
    private static List<object> PidTexts(IEnumerable<Pid> pids)
    {
        var texts = new List<object>();
        foreach (var pid in pids) texts.Add(pid.ToString());
        return texts;
    }

    private static Dictionary<string, object> Ids(Pid[] pids) => Payload((payloadIds, PidTexts(pids)));

    /// <summary>
    /// The two lists run in parallel: blobs (A, "x") and (B, "y") give ids [A, B] and names ["x",
    /// "y"]. Sorting or filtering one list alone would pair names with the wrong players.
    /// </summary>
    private static Dictionary<string, object> IdsAndNames(List<BlobId> ids)
    {
        var names = new List<object>(ids.Count);
        foreach (var id in ids) names.Add(id.BlobName);
        return Payload((payloadIds, PidTexts(ids.Select(i => i.UserId))), ("blob-names", names));
    }
}
