/*
 * Tabulates the answers on which a client ends something for good and builds the distorted
 * versions of them that tests can try instead. Each row pairs the endpoint's own answer with a
 * probe that runs the real client against a loopback backend and returns true when the outcome was
 * final. The builders in the middle keep the status and change the wording, damage or redirect the
 * row's answer, or give one of nearly the right shape. The probes at the end create a backend for
 * each call, so runs share no state. The delegates in the table run only when a test calls them,
 * and a probe scripts its answer before it sends anything.
 */
using System.Globalization;
using System.Text;
using LocalBackend;
using LocalBackend.Tracking;
using Wevra.Core.Net;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Payments;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Log;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// One outcome of a client that ends something for good, the status it comes with and the words that make that answer
/// the endpoint's. <see cref="Own"/> answers a request in those words; <see cref="Ends"/> runs the client against a
/// loopback backend answering as it is told and says whether the outcome ended anything (false: kept, retried).
/// </summary>
internal sealed record FinalAnswer(string Client, string Outcome, int Status, string Words, Func<RecordedRequest, ScriptedAnswer> Own,
    Func<Func<RecordedRequest, ScriptedAnswer>, bool> Ends)
{
    /// <summary>
    /// The near misses further down refer to a row by exactly this text, for example "tracking: a
    /// batch refused". Changing a client or outcome text in the table therefore needs the same
    /// change there, as nothing in this class checks that the two match.
    /// </summary>
    public string Name => Client + ": " + Outcome;
}

/// <summary>Every client's final outcomes, with the other words each is tried in.</summary>
internal static class FinalAnswers
{
    public const string ProxyPage = "a proxy's page";
    public const string EmptyBody = "an empty body";
    public const string OtherJson = "JSON of another shape";

    /// <summary>
    /// Each entry needs its own arm in InOtherWords, which throws ArgumentOutOfRangeException for a
    /// text it does not know.
    /// </summary>
    public static readonly string[] OtherWords = [ProxyPage, EmptyBody, OtherJson];

    // What the shared refusal check takes as the endpoint's.
    private const string ErrorWords = "the error headers, or an error object (\"error\", else \"error_data\", with an integer \"code\" and a text \"message\") sent as JSON";

    /// <summary>
    /// The number handed to TrackEnds or LogEnds is how many records the probe sends. It has to fit
    /// the answer: the row that refuses records one by one names indexes 0, 1 and 2, so it needs
    /// three. Rows answered with a batch reply build it from the request, because the reply has to
    /// name that request's batch; the others ignore the request. Most payments rows are judged by
    /// exclusion: whatever is not a network failure, or not Failed for a consumption, counts as
    /// ended.
    /// </summary>
    public static IReadOnlyList<FinalAnswer> Rows { get; } =
    [
        new("tracking", "a batch refused", 400, ErrorWords,
            _ => ScriptedAnswer.Error(400, "INVALID_REQUEST", "The body is not a batch object."), a => TrackEnds(a, 3)),
        new("tracking", "a batch refused as malformed", 422, ErrorWords,
            _ => ScriptedAnswer.Error(422, "INVALID_REQUEST", "The batch is malformed."), a => TrackEnds(a, 3)),
        new("tracking", "a single record too large", 413, ErrorWords,
            _ => TooLarge(), a => TrackEnds(a, 1)),
        new("tracking", "records refused one by one (400, 413, 422)", 200, "the batch reply naming the request's batch and records",
            r => TrackReplies.Batches(TrackBatchPost.TryParse(r)!, _ => BatchVerdict.WithFailedRecords(
                new RecordVerdict(0, 400, 1, "bad"), new RecordVerdict(1, 413, 1, "large"), new RecordVerdict(2, 422, 1, "bad"))),
            a => TrackEnds(a, 3)),
        new("tracking", "a batch refused in the reply", 200, "the batch reply naming the request's batch",
            r => TrackReplies.Batches(TrackBatchPost.TryParse(r)!, _ => BatchVerdict.Failed(400, 1, "bad")), a => TrackEnds(a, 3)),
        new("remote log", "a batch refused", 400, ErrorWords,
            _ => ScriptedAnswer.Text(400, """{"error_data":{"code":400,"category":"Log.Payload","message":"The body is malformed."}}"""), a => LogEnds(a, 3)),
        new("remote log", "a batch refused as malformed", 422, ErrorWords,
            _ => ScriptedAnswer.Error(422, "Log.Payload", "The body is malformed."), a => LogEnds(a, 3)),
        new("remote log", "a single entry too large", 413, ErrorWords,
            _ => TooLarge(), a => LogEnds(a, 1)),
        new("payments", "a receipt refused for good (InvalidTransaction)", 428, "the empty object sent as JSON",
            _ => ScriptedAnswer.Text(428, "{}"), a => Payments(a, p => p.Service.CreateTransaction(InAppPurchaseServiceTests.Completed("t1"), default)) is not CreateTransactionResult.NetworkFailure),
        new("payments", "a receipt validated (Successful)", 200, "the empty object sent as JSON",
            _ => ScriptedAnswer.Text(200, "{}"), a => Payments(a, p => p.Service.CreateTransaction(InAppPurchaseServiceTests.Completed("t1"), default)) is not CreateTransactionResult.NetworkFailure),
        new("payments", "a failed purchase reported", 200, "the empty object sent as JSON",
            _ => ScriptedAnswer.Text(200, "{}"), a => Payments(a, p => p.Service.FailedTransaction(Failed(), default).ContinueWith(t => ((Task<InAppPurchaseServiceResult>)t).Result.IsSuccessful, TaskScheduler.Default))),
        new("payments", "a transaction consumed (Successful)", 200, "the empty object sent as JSON",
            _ => ScriptedAnswer.Text(200, "{}"), a => Payments(a, p => p.Service.Consume("t1")) is not ConsumeResult.Failed),
        new("payments", "subscriptions reclaimed (restored)", 200, "the empty object sent as JSON",
            _ => ScriptedAnswer.Text(200, "{}"), a => Payments(a, p => p.Service.SubscriptionReclaim("receipt")).IsSuccessful),
        new("payments", "a consumption refused, already consumed (BadRequest)", 422, "the empty object sent as JSON, or " + ErrorWords,
            _ => ScriptedAnswer.Text(422, "{}"), a => Payments(a, p => p.Service.Consume("t1")) is not ConsumeResult.Failed),
        new("payments", "a consumption refused, unfulfilled (Unfulfilled)", 403, "the empty object sent as JSON, or " + ErrorWords,
            _ => ScriptedAnswer.Error(403, "UNFULFILLED", "The purchase is not fulfilled.", "{}"), a => Payments(a, p => p.Service.Consume("t1")) is not ConsumeResult.Failed),
        new("session", "the session expired (SessionExpired)", 403, "\"ERROR-CATEGORY\" \"pbr.auth.Expired\"",
            _ => ScriptedAnswer.Error(403, "pbr.auth.Expired", "The token expired."), a => SessionEnds(a)),
        new("session", "the session's token invalid (SessionExpired)", 403, "\"ERROR-CATEGORY\" \"pbr.auth.NetworkTokenInvalid\"",
            _ => ScriptedAnswer.Error(403, "pbr.auth.NetworkTokenInvalid", "The token is not valid."), a => SessionEnds(a)),
        new("session", "the account deleted (AccountDeleted)", 403, "\"ERROR-CATEGORY\" \"pbr.auth.Exception\" and \"ERROR-MESSAGE\" \"wis.account.accountNotFound\"",
            _ => ScriptedAnswer.Error(403, "pbr.auth.Exception", "wis.account.accountNotFound"), a => SessionEnds(a)),
        new("identity", "the account not found at a refresh (its records removed)", 404, "the standard envelope's error object with the category \"wis.account.accountNotFound\"",
            _ => ScriptedAnswer.EnvelopeError(404, 2, """{"code":2,"category":"wis.account.accountNotFound","message":"No such game account."}"""), a => IdentityEnds(a)),
    ];

    /// <summary>The same status in someone else's words.</summary>
    public static ScriptedAnswer InOtherWords(string words, int status)
    {
        // Looked up once so that the page and the JSON carry the same phrase. For 413 the page's
        // title and heading both read "413 Request Entity Too Large".
        var reason = Reason(status);
        // The status stays the row's own in each arm, so a client that ends on the status alone
        // would be caught. The JSON arm uses a doubled-dollar raw string, where single braces are
        // literal and double braces insert a value: for 400 it gives {"status":400,"message":"Bad
        // Request","path":"/"}.
        return words switch
        {
            ProxyPage => new ScriptedAnswer
            {
                Status = status,
                ContentType = "text/html",
                Body = Encoding.UTF8.GetBytes($"<html><head><title>{status} {reason}</title></head><body><h1>{status} {reason}</h1><hr>proxy</body></html>"),
            },
            EmptyBody => ScriptedAnswer.Text(status, ""),
            OtherJson => ScriptedAnswer.Text(status, $$"""{"status":{{status}},"message":"{{reason}}","path":"/"}"""),
            _ => throw new ArgumentOutOfRangeException(nameof(words), words, null),
        };
    }

    /// <summary>
    /// The endpoint's words bent the ways a path may bend them: sent as a page, cut short, carried by a redirect. Null
    /// where the bend leaves the words whole (words in the headers, or in a reply naming the request's own batch ids,
    /// which nothing on the way knows).
    /// </summary>
    public static ScriptedAnswer? Bent(string bend, ScriptedAnswer own) => bend switch
    {
        "sent as a page" when BodyWords(own) => Copy(own, own.Status, own.Headers, own.Body, "text/html"),
        "cut short" when BodyWords(own) => Copy(own, own.Status, own.Headers, own.Body[..^1], own.ContentType),
        "in a redirect" => Copy(own, 303, new Dictionary<string, string>(own.Headers) { ["Location"] = "http://127.0.0.1:1/elsewhere" }, own.Body, own.ContentType),
        _ => null,
    };

    /// <summary>
    /// These must match the arms of Bent letter for letter. A name without an arm yields null
    /// there, the same result as a bend that does not apply, so a misspelling would pass silently.
    /// Cutting short removes the last byte, which turns "{}" into "{"; the redirect applies to
    /// every answer, whether its words are in the headers or in the body.
    /// </summary>
    public static readonly string[] Bends = ["sent as a page", "cut short", "in a redirect"];

    /// <summary>A captive portal's redirect and one that keeps the method and body.</summary>
    public static readonly int[] RedirectStatuses = [302, 307];

    /// <summary>A redirect of the request to the same path and query on <paramref name="elsewhere"/>.</summary>
    public static ScriptedAnswer RedirectTo(BackendServer elsewhere, RecordedRequest request, int status) => new()
    {
        Status = status,
        Headers = new Dictionary<string, string> { ["Location"] = elsewhere.BaseUrl + request.Path.TrimStart('/') + request.Query },
        ContentType = "text/html",
    };

    /// <summary>The row's own answer to a request, or a server error for one it cannot answer (a redirected POST that came as a GET).</summary>
    public static ScriptedAnswer OwnOrNothing(FinalAnswer row, RecordedRequest request)
    {
        // Rows that reply to a batch parse the request and suppress the null warning on the
        // outcome. A request without a batch, such as a GET that a redirect made out of a POST,
        // therefore surfaces as an exception here and not as a null.
        try
        {
            // Any exception type outside the filter below still escapes to the caller, so an
            // unexpected failure in a row is not disguised as a server error.
            return row.Own(request);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or System.Text.Json.JsonException)
        {
            // A 500 with an empty body carries none of the row's words, so the client under test
            // gets a reply instead of the exception breaking the exchange.
            return ScriptedAnswer.Text(500, "");
        }
    }

    /// <summary>Answers of the endpoint's shape that still say nothing final: a field of another type, a code or category it does not have.</summary>
    public static IReadOnlyList<(string Row, string Case, Func<RecordedRequest, ScriptedAnswer> Answer)> NearMisses { get; } =
    [
        ("tracking: a batch refused", "an error object whose code is text", _ => ScriptedAnswer.Text(400, """{"error_data":{"code":"400","message":"bad"}}""")),
        ("tracking: a batch refused", "a gateway's error object without a code", _ => ScriptedAnswer.Text(400, """{"error":{"message":"Bad Request"}}""")),
        ("tracking: a batch refused", "an error object that is empty", _ => ScriptedAnswer.Text(400, """{"error_data":{}}""")),
        ("tracking: records refused one by one (400, 413, 422)", "a record code the rule does not end on", r => TrackReplies.Batches(TrackBatchPost.TryParse(r)!,
            _ => BatchVerdict.WithFailedRecords(new RecordVerdict(0, 499, 1, "?"), new RecordVerdict(1, 499, 1, "?"), new RecordVerdict(2, 499, 1, "?")))),
        ("remote log: a batch refused", "an error object whose message is a number", _ => ScriptedAnswer.Text(400, """{"error_data":{"code":400,"message":7}}""")),
        ("payments: a receipt refused for good (InvalidTransaction)", "an error object in place of the empty one", _ => ScriptedAnswer.Text(428, """{"error":{"code":428,"message":"x"}}""")),
        ("identity: the account not found at a refresh (its records removed)", "a category it does not have", _ => ScriptedAnswer.EnvelopeError(404, 2,
            """{"code":2,"category":"wis.account.gone","message":"?"}""")),
        ("session: the session expired (SessionExpired)", "a category it does not have", _ => ScriptedAnswer.Error(403, "pbr.auth.Expiring")),
    ];

    /// <summary>
    /// Tells whether the answer's meaning rests on its body alone, so that damaging the body
    /// destroys it. An empty body has nothing to damage, and the cut in Bent relies on at least one
    /// byte being there. With an ERROR-CATEGORY header the words survive in the headers, and a text
    /// with "batchResults" is a batch reply. A plain "{}" without that header passes.
    /// </summary>
    private static bool BodyWords(ScriptedAnswer own) => own.Body.Length > 0 && !own.Headers.ContainsKey("ERROR-CATEGORY") && !own.BodyText.Contains("batchResults", StringComparison.Ordinal);

    /// <summary>
    /// Builds a new answer and leaves the given one as it was. The headers and body are passed on
    /// by reference, which is why the redirect bend hands in a fresh dictionary before adding its
    /// Location.
    /// </summary>
    private static ScriptedAnswer Copy(ScriptedAnswer own, int status, IReadOnlyDictionary<string, string> headers, byte[] body, string contentType) =>
        new() { Status = status, Headers = headers, Body = body, ContentType = contentType };

    /// <summary>The table as the kit's notes show it.</summary>
    public static string Markdown()
    {
        // The header and the separator line must have as many cells as the line appended per row,
        // four at present, or the table no longer renders.
        var text = new StringBuilder("| client | outcome that ends something for good | status | the endpoint's words |\n|---|---|---|---|\n");
        foreach (var row in Rows)
        {
            // The invariant culture and the fixed "\n" make the text the same on every machine.
            // Cells are written unescaped, so a row's texts must not contain a vertical bar or a
            // line break.
            text.Append(CultureInfo.InvariantCulture, $"| {row.Client} | {row.Outcome} | {row.Status} | {row.Words} |\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Covers each status the table uses. A row with a new status would still work but read "Error"
    /// in the page and the JSON until it gets an arm here.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        413 => "Request Entity Too Large",
        422 => "Unprocessable Entity",
        428 => "Precondition Required",
        _ => "Error",
    };

    /// <summary>
    /// Shared by the tracking and remote log rows for a single oversized item, both of which send
    /// exactly one record. The 413 appears as the HTTP status and again as the code inside the
    /// error object.
    /// </summary>
    private static ScriptedAnswer TooLarge() => ScriptedAnswer.EnvelopeError(413, 413,
        """{"code":413,"category":"RequestTooLarge","message":"The request body is larger than 1048576 bytes."}""");

    /// <summary>
    /// Input for the row that reports a failed purchase; unlike the other payments rows, that one
    /// needs a transaction in the Failed state together with its error data.
    /// </summary>
    private static TransactionData Failed() =>
        new("com.example.coins100", Wevra.Payments.IAP.Transaction.TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "no"), null);

    // The batch as the batched service judges it: every record refused, or taken, by a reply or a refusal it takes as the endpoint's.
    private static bool TrackEnds(Func<RecordedRequest, ScriptedAnswer> answer, int records)
    {
        using var scope = new BackendScope();
        scope.Client.SetSession(BackendScope.SessionWithToken());
        // Without a default verdict, the reply is decided by the rule on the next line, which
        // matches every post and hands the recorded request to the answer under test.
        scope.Server.Tracking.DefaultVerdict = null;
        scope.Server.Tracking.When(_ => true, post => answer(post.Request));
        var service = new TrackServiceJson(scope.Client, new FixedLoadIdProvider(), new TrackHooks(), null);
        var events = Enumerable.Range(0, records).Select(_ => (TrackEventBase)new TrackEvent("final", "1", "{}", false)).ToList();
        var result = scope.Run(service.LogEvents(events));
        var verdict = BatchedTrackService.VerdictOf(result, records, false);
        // A batch refused as a whole ends all its records at once, so there are no single verdicts
        // to look at.
        if (verdict == SendVerdict.Failed) return true;
        // A finished batch is not enough, since its reply can still keep single records. With
        // three records, indexes 0, 1 and 2 must each get a verdict other than Kept; one kept
        // record makes the result false. For any other batch verdict the first operand is false,
        // so the success value is not read.
        return verdict == SendVerdict.Finished && Enumerable.Range(0, records).All(i => BatchedTrackService.EventVerdict(result.SuccessValue, i) != SendVerdict.Kept);
    }

    private static bool LogEnds(Func<RecordedRequest, ScriptedAnswer> answer, int entries)
    {
        using var scope = new BackendScope();
        scope.Client.SetSession(BackendScope.SessionWithToken());
        scope.Server.Script.Respond(answer);
        using var service = new LogService(scope.Client, scope.Settings, null);
        // The task is held in a variable because it is used twice: it is run first, and only then
        // does VerdictOf judge the task itself and not its unwrapped result. The entries get
        // distinct messages, m0, m1 and so on.
        var sent = service.Log(Enumerable.Range(0, entries).Select(i => new LogEntry("info", new Dictionary<string, string?> { ["message"] = "m" + i })).ToList(), null);
        scope.Run(sent);
        return Wevra.Wdk.Services.Log.LogBatchResult.VerdictOf(sent, entries) is SendVerdict.Failed or SendVerdict.Finished;
    }

    /// <summary>
    /// The type parameter leaves the judgement to the row, as each call has its own result type.
    /// The answer is scripted before the call is started, and the backend is disposed only after
    /// the call's result is in.
    /// </summary>
    private static T Payments<T>(Func<RecordedRequest, ScriptedAnswer> answer, Func<PaymentsBackend, Task<T>> call)
    {
        using var backend = new PaymentsBackend();
        backend.Server.Script.Respond(answer);
        return backend.Run(call(backend));
    }

    private static bool SessionEnds(Func<RecordedRequest, ScriptedAnswer> answer)
    {
        using var scope = new BackendScope();
        scope.Client.SetSession(BackendScope.SessionWithToken());
        var ended = 0;
        // Both handlers raise one counter, so the probe says that the session ended but not in
        // which of the two ways. They are attached before the request, and the request's own
        // result is ignored: only an event counts as an end.
        scope.Client.SessionExpired += (_, _) => ended++;
        scope.Client.AccountDeleted += (_, _) => ended++;
        scope.Server.Script.Respond(answer);
        scope.Run(scope.Client.RequestString("profile/v1/me", WebMethod.Get));
        return ended > 0;
    }

    private static bool IdentityEnds(Func<RecordedRequest, ScriptedAnswer> answer)
    {
        using var scope = new BackendScope();
        scope.Server.Script.Respond(answer);
        var service = new IdentityService(scope.Client);
        var refreshed = scope.Run(service.RefreshToken(new InstallCredentials(999, "x"), "t", null, null, null));
        // The success check comes first so that the error value is read only on a failure. Failing
        // is not enough either: a refresh that fails in any category other than NotFound counts as
        // not ended.
        return !refreshed.IsSuccessful && refreshed.ErrorValue.Category == IdentityServiceErrorCategory.NotFound;
    }
}
