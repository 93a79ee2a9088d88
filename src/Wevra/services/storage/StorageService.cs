/*
 * Implements the single-blob operations as JSON requests to the backend. Each method traces the
 * call, turns away a blob name that cannot be a path segment, builds the URL and any body, and
 * hands them to Single with a default error, a function for a good entry and one for a failed
 * entry. Single sends the request, and GetResultData turns the reply into the typed result. A
 * refused call returns an already completed task and sends nothing. The two fields are set in the
 * constructor and not changed afterwards.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

/// <summary>
/// Keeps named blobs per player on the backend ("storage/v1/app/{app}/..."): one blob, or one name over many players.
/// Server failures come back per entry as results; faults of the call itself are forwarded.
/// </summary>
public partial class StorageService : StorageServiceBase
{
    private const string payloadIds = "ids";
    private const string payloadValues = "values";
    private const string payloadReturnBlob = "return-blob";
    private const string preconditionPidsNotNull = "Pids parameter can not be null";
    private const string preconditionIncrementsLength = "increments parameter cannot be longer than pids parameter";

    private readonly ServiceClientBase serviceClient;
    private readonly ServicesSettings settings;

    public StorageService(ServiceClientBase serviceClient, ServicesSettings settings)
    {
        this.serviceClient = serviceClient;
        this.settings = settings;
    }

    public override Task<CasResult> CreateBlob(BlobId blobId, BlobType type, string blobData, long? ttl)
    {
        Log<StorageService>.Trace("Create blob called, blobId = {0}, type = {1}", blobId, type);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new CasResult(refused));
        // A null ttl is sent as 0, here and in the other methods that take one.
        var body = Payload(("ttl", ttl ?? 0), ("value", blobData));
        // A failure whose reason GetStorageError does not recognise is reported as AlreadyExists,
        // the default given here. The reason "Post save.Cannot create.Data present." is recognised
        // and gives CasMismatch instead.
        return Single(MakeUrl(blobId, type), WebMethod.Post, body, blobId, StorageError.AlreadyExists, ReadCas, e => new CasResult(e));
    }

    public override Task<BlobDataResult> GetBlob(BlobId blobId, BlobType type, Cas? ifCasDiffer)
    {
        Log<StorageService>.Trace("Get blob called, blobId = {0}, type = {1}, casOnly = {2}", blobId, type, false);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new BlobDataResult(refused));
        var url = MakeUrl(blobId, type);
        // The token is used twice: in the query, and in the reader below, which needs it to build
        // the result for an entry with status "1.1". Without a token the read is unconditional and
        // that status gets no special treatment.
        if (ifCasDiffer is { } token) url += "?if-cas-differ=" + token;
        return Single(url, WebMethod.Get, null, blobId, StorageError.Unknown, entry => new BlobDataResult(ReadGetBlobEntry(entry, ifCasDiffer)),
            e => new BlobDataResult(e));
    }

    public override Task<CasResult> GetBlobCas(BlobId blobId, BlobType type)
    {
        Log<StorageService>.Trace("Get blob called, blobId = {0}, type = {1}, casOnly = {2}", blobId, type, true);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new CasResult(refused));
        // ReadCas takes just "cas" from the entry's data, so the reply need not hold the blob
        // text.
        return Single(MakeUrl(blobId, type) + "?cas-only=1", WebMethod.Get, null, blobId, StorageError.Unknown, ReadCas, e => new CasResult(e));
    }

    public override Task<CasResult> SaveBlob(BlobId blobId, string blobData, Cas? cas, bool isPrivate, long? ttl, bool createOnNull)
    {
        Log<StorageService>.Trace("Save blob called, blobId = {0}, isPrivate = {1}", blobId, isPrivate);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new CasResult(refused));
        // The cas member is in the body of every save, as culture-independent decimal text: a
        // token of 42 is sent as "42", and a null token as empty text.
        var body = Payload(("create-on-null", Flag(createOnNull)), ("ttl", ttl ?? 0), ("value", blobData),
            ("cas", cas is { } token ? token.ToLong().ToString(CultureInfo.InvariantCulture) : string.Empty));
        // The flag picks the path, so a regular and a private blob with the same name and player
        // have different URLs, under "blob" and "privateBlob".
        return Single(MakeUrl(blobId, isPrivate ? BlobType.Private : BlobType.Regular), WebMethod.Put, body, blobId, StorageError.Unknown, ReadCas,
            e => new CasResult(e));
    }

    public override Task<Result<StorageError>> DeleteBlob(BlobId blobId, BlobType type, Cas? cas)
    {
        Log<StorageService>.Trace("Delete blob called, blobId = {0}, type = {1}", blobId, type);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(Result<StorageError>.Error(refused));
        var url = MakeUrl(blobId, type);
        // Without a token the query is left off and the request carries no cas condition.
        if (cas is { } token) url += "?cas=" + token.ToLong().ToString(CultureInfo.InvariantCulture);
        // The entry's content is ignored, since reaching the success function already means that
        // its status was not "0.0". An unrecognised failure counts as DoesNotExist.
        return Single(url, WebMethod.Delete, null, blobId, StorageError.DoesNotExist, _ => Result<StorageError>.Success(), Result<StorageError>.Error);
    }

    public override Task<AppendResult> AppendToBlob(BlobId blobId, string blobData, long? ttl)
    {
        Log<StorageService>.Trace("Append to blob called, blobId = {0}", blobId);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new AppendResult(refused));
        var body = Payload(("ttl", ttl ?? 0), ("value", blobData));
        // The result is the size that the backend reports in "appendBlobSize"; no cas is read.
        return Single(MakeUrl(blobId, BlobType.Append), WebMethod.Put, body, blobId, StorageError.Unknown, ReadAppend, e => new AppendResult(e));
    }

    // The type is not used: both increment calls address the "incBlob" kind.
    public override Task<Result<StorageError>> CreateIncrementBlob(BlobId blobId, BlobType type, int value, long? ttl)
    {
        Log<StorageService>.Trace("Create increment blob called, blobId = {0}", blobId);
        // A negative start value is refused before the name is checked and without a request, with
        // the same error that the backend's "Negative value is not allowed." maps to. Zero is
        // accepted.
        if (value < 0) return Task.FromResult(Result<StorageError>.Error(StorageError.NegativeInitialValue));
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(Result<StorageError>.Error(refused));
        var body = Payload(("ttl", ttl ?? 0), ("value", value));
        return Single(MakeUrl(blobId, BlobType.Increment), WebMethod.Post, body, blobId, StorageError.AlreadyExists, _ => Result<StorageError>.Success(),
            Result<StorageError>.Error);
    }

    public override Task<IncrementResult> IncrementBlob(BlobId blobId, BlobType type, int value, bool returnNewValue, long? ttl, bool createOnNull)
    {
        Log<StorageService>.Trace("Increment blob called, blobId = {0}", blobId);
        if (RefusedName(blobId.BlobName) is { } refused) return Task.FromResult(new IncrementResult(refused));
        // Unlike in CreateIncrementBlob, the sign of the value is not checked, so -5 is sent as it
        // is. If the entry comes back without data, ReadIncrement gives a null value, not an
        // error.
        var body = Payload(("create-on-null", Flag(createOnNull)), ("ttl", ttl ?? 0), (payloadReturnBlob, Flag(returnNewValue)), ("value", value));
        return Single(MakeUrl(blobId, BlobType.Increment), WebMethod.Put, body, blobId, StorageError.Unknown, ReadIncrement, e => new IncrementResult(e));
    }

    /// <summary>
    /// The continuation runs GetResultData when the request task has a result. A fault of that task
    /// goes to the returned task and reaches neither the success nor the failure function.
    /// </summary>
    private Task<TResult> Single<TResult>(string url, WebMethod method, Dictionary<string, object>? body, BlobId blobId, StorageError defaultError,
        Func<IDictionary<string, object>, TResult> success, Func<ErrorInfo<StorageError>, TResult> failure) =>
        serviceClient.RequestJson(url, method, body).CallbackOrForwardErrors(t => GetResultData(t.Result, blobId, defaultError, success, failure));

    /// <summary>The failure of a blob name that cannot be a path segment, after its logged check; null for a good one.</summary>
    private static ErrorInfo<StorageError>? RefusedName(string? blobName)
    {
        // The check serves both as the condition and as the source of the message for the
        // InternalError. Callers test it before MakeUrl, which puts the escaped name into the
        // path.
        var check = PathSegment.Check(blobName, "blobName");
        return check ? null : new ErrorInfo<StorageError>(StorageError.InternalError, check.ErrorMessage);
    }

    /// <summary>
    /// Gives lower-case text, where bool.ToString would give "True" and "False".
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>The body {"payload": {...}} with the members in the given order.</summary>
    private static Dictionary<string, object> Payload(params (string Key, object? Value)[] members)
    {
        var payload = new Dictionary<string, object>(members.Length);
        // The indexer overwrites, so a key given twice keeps its last value. A null value is
        // stored and its key stays in the body.
        foreach (var (key, value) in members) payload[key] = value!;
        return new Dictionary<string, object> { ["payload"] = payload };
    }
}
