/*
 * Drives the purchase service against a local test server and checks both ends of each call: the
 * result the caller gets and the request the server recorded. A test starts a call on Service,
 * hands the returned work to _backend.Run (or RunPlain) to complete it, then reads the result,
 * LastBody or Last. Answers come from the server's own payment state, or from Server.Script when a
 * test needs an exact status and body. Tests that need other settings or a short time limit
 * dispose the backend and put a new one in the field.
 */
using System.Text.Json;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Services.Common;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class InAppPurchaseServiceTests : PaymentsTest
{
    /// <summary>
    /// Not readonly, because some tests replace it. Such a test must dispose the old backend
    /// itself, since Dispose releases just the one held at the end.
    /// </summary>
    private PaymentsBackend _backend = new();

    public override void Dispose()
    {
        _backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reads through the field on each use, so it follows a replaced backend. A copy kept in a
    /// local would still point at the disposed one.
    /// </summary>
    private InAppPurchaseService Service => _backend.Service;

    /// <summary>
    /// Valid once a request has arrived. Tests that expect none check RequestCount instead, and a
    /// later call replaces what this returns.
    /// </summary>
    private RecordedRequest Last => _backend.Server.LastRequest!;

    /// <summary>
    /// Builds a completed Google Play purchase for the same product that Request() names. The three
    /// secrets are distinct strings so that the logging test can search for each one separately.
    /// </summary>
    internal static TransactionData Completed(string transactionId, string receipt = "receipt-secret") => new("com.example.coins100", TransactionState.Completed, null,
        new PurchaseData(transactionId, receipt, "2026-01-02", new PurchaseData.GooglePlayData("sig-secret", "pkg", 77, "token-secret")));

    /// <summary>
    /// Builds the stored purchase request by parsing JSON. Its values come back in the
    /// CreateTransaction body: price_amount 0.99 is sent as localized_amount, and game_sku_id 9
    /// under its own name. SuccessValue relies on the JSON holding what the parser requires, so
    /// take care when removing keys.
    /// </summary>
    private static Option<PassthroughData> Request() => Option<PassthroughData>.Some(PassthroughData.FromJsonDict(
        (Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(
            """{"request_id":"r1","product_id":"com.example.coins100","start_time":"2026-01-02T00:00:00Z","metadata":{"level":4},"item":{"id":"c","product_id":"com.example.coins100","price_amount":0.99,"currency":"EUR","game_sku_id":9}}""")!,
        null).SuccessValue);

    [Fact]
    public void InitializePurchase_ScreensTheRequest_WithTheUserAgentAndBodyInOrder()
    {
        var request = new PurchaseRequest("com.example.coins100", new Dictionary<string, object> { ["slot"] = 2L });

        var result = _backend.Run(Service.InitializePurchase(request, "de_DE", ""));

        Assert.True(result.IsSuccessful);
        // The pattern checks the type and binds the value in one step, so a screen_result of
        // another type fails the assertion instead of throwing a cast error.
        Assert.True(result.Response!["screen_result"] is IDictionary<string, object> screen && (bool)screen["success"]);
        Assert.Equal("POST /iap/v3/transactions/initialize", Last.Method + " " + Last.Path);
        Assert.Equal("IAP/2.5.0", Last.Header("IAP-User-Agent"));
        var body = _backend.LastBody();
        // Compares two sequences, so the order of the keys counts: a key that is added, dropped or
        // moved fails the test.
        Assert.Equal(["store", "product_id", "request_id", "request_date", "custom_attributes", "client_id", "locale"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("google_play", request.RequestId, 2), (body.GetProperty("store").GetString(), body.GetProperty("request_id").GetString(),
            body.GetProperty("custom_attributes").GetProperty("slot").GetInt32()));
        // The value depends on the clock, so the shape alone is checked: UTC with whole seconds
        // and no fraction.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", body.GetProperty("request_date").GetString());
    }

    [Fact]
    public void InitializePurchase_WithoutRequestOrSession_FailsWithoutARequest()
    {
        // The session is still set here, so the message can come from nothing but the null
        // request.
        Assert.Equal("Unable to complete Initialize Purchase because PurchaseRequest is null",
            _backend.Run(Service.InitializePurchase(null, null, null)).ErrorInfo!.Message);
        // With the session gone and a real request passed, the second refusal isolates the missing
        // session.
        _backend.Scope.Client.SetSession(null);
        Assert.Equal("No session is available to screen the user for risk.",
            _backend.Run(Service.InitializePurchase(new PurchaseRequest("p", null), null, null)).ErrorInfo!.Message);
        // Covers both calls above: each refusal is decided before anything is sent.
        Assert.Equal(0, _backend.Server.RequestCount);
    }

    /// <summary>
    /// A null locale or currency is replaced by en_US or USD, while a given currency such as EUR is
    /// sent unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "en_US", null, "USD", "")]
    [InlineData("", "", "EUR", "EUR", "label")]
    public void FetchProducts_SendsTheDefaultsForAbsentArguments(string? locale, string sentLocale, string? currency, string sentCurrency, string label)
    {
        // The label is a builder setting, so it needs a new backend. The old one is disposed first
        // because the field is about to lose it.
        _backend.Dispose();
        _backend = new PaymentsBackend(settings: b => b.GameSkuLabel = label);

        var result = _backend.Run(Service.FetchProducts(["com.example.coins500", "unknown"], currency, locale));

        var products = (List<object>)result.Response!["products"];
        // Two ids were asked for and one product came back, so the unknown id is left out without
        // failing the call.
        Assert.Equal("500 Coins", ((Dictionary<string, object>)Assert.Single(products))["name"]);
        var body = _backend.LastBody();
        Assert.Equal((sentLocale, sentCurrency), (body.GetProperty("locale").GetString(), body.GetProperty("currency").GetString()));
        // The key must be present exactly when there is a label. The && also keeps GetString from
        // running on the unset element that TryGetProperty leaves when the key is absent.
        Assert.Equal(label.Length > 0, body.TryGetProperty("game_sku", out var sku) && sku.GetString() == "GOOGLE_PLAY-label");
        var device = body.GetProperty("device");
        Assert.Equal(["device_id", "os", "os_version", "form_factor", "manufacturer", "model", "game_version", "sdk_version", "store"],
            device.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("Android", "Phone", "maker", "1.2.3", "2.5.0"), (device.GetProperty("os").GetString(), device.GetProperty("form_factor").GetString(),
            device.GetProperty("manufacturer").GetString(), device.GetProperty("game_version").GetString(), device.GetProperty("sdk_version").GetString()));
    }

    /// <summary>
    /// 428 is a final refusal, while 500 and 403 both count as network failures. The meaning of a
    /// status belongs to the call: FetchUnconsumed reports 403 as an unsupported store.
    /// </summary>
    [Theory]
    [InlineData(200, CreateTransactionResult.Successful)]
    [InlineData(202, CreateTransactionResult.Pending)]
    [InlineData(428, CreateTransactionResult.InvalidTransaction)]
    [InlineData(500, CreateTransactionResult.NetworkFailure)]
    [InlineData(403, CreateTransactionResult.NetworkFailure)]
    public void CreateTransaction_MapsTheValidationStatus(int status, CreateTransactionResult expected)
    {
        // The verdict is stored by transaction id, so it has to match the id given to Completed
        // below.
        _backend.Server.Payments.SetVerdict("t1", status);

        Assert.Equal(expected, _backend.Run(Service.CreateTransaction(Completed("t1"), Request())));
        // A pending 202 must not leave the purchase in the server's validated list; a 200 alone
        // does.
        Assert.Equal(status == 200, _backend.Server.Payments.Validated.Any(p => p.TransactionId == "t1"));
    }

    /// <summary>
    /// The status is 200 in each row, so the body alone decides. Rejected are non-JSON pages, JSON
    /// that is not an object, objects with any property (even a null error), content after a
    /// complete {}, a trailing NUL and a leading byte order mark.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>gateway</html>")]
    [InlineData("[]")]
    [InlineData("\"ok\"")]
    [InlineData("{\"error\":\"unauthorized\"}")]
    [InlineData("{\"error\":null}")]
    [InlineData("{\"status\":\"ok\",\"portal\":\"Sign in to the Wi-Fi\"}")]
    [InlineData("null")]
    [InlineData("{}{\"error\":\"unauthorized\"}")]
    [InlineData("{}<html>gateway</html>")]
    [InlineData("{} []")]
    [InlineData("{,}")]
    [InlineData("{}\0")]
    [InlineData("\uFEFF{}")]
    public void CreateTransaction_A200WhoseBodyIsNotTheValidationAnswer_IsANetworkFailureToRetry(string body)
    {
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(200, body));

        Assert.Equal(CreateTransactionResult.NetworkFailure, _backend.Run(Service.CreateTransaction(Completed("t1"), Request())));
        // A 500 gives the same result, so the warning is checked to show that the body was the
        // reason.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains("not a validation answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whitespace inside and around the empty object is accepted, so the check cannot be a plain
    /// comparison with "{}". Read these rows together with the rejected ones above, where other
    /// content follows the braces.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{ }")]
    [InlineData(" \r\n\t{\n}\r\n ")]
    public void CreateTransaction_TheValidationAnswerWithWhitespace_Validates(string body)
    {
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(200, body));

        Assert.Equal(CreateTransactionResult.Successful, _backend.Run(Service.CreateTransaction(Completed("t1"), Request())));
    }

    [Fact]
    public void CreateTransaction_SendsTheTransactionBody_AndLogsNoSecret()
    {
        _backend.Run(Service.CreateTransaction(Completed("t1"), Request()));

        var body = _backend.LastBody();
        // The list has no key for the purchase token. The signature comes last, taken from the
        // Google Play part of the purchase.
        Assert.Equal(["game_sku", "product_id", "device", "client_id", "transaction_identifier", "receipt_data", "transaction_date", "request_id", "metadata",
            "game_sku_id", "localized_amount", "localized_currency", "receipt_signature"], body.EnumerateObject().Select(p => p.Name));
        // Read as decimal so that 0.99 compares exactly.
        Assert.Equal(("receipt-secret", "sig-secret", 0.99m, 9), (body.GetProperty("receipt_data").GetString(), body.GetProperty("receipt_signature").GetString(),
            body.GetProperty("localized_amount").GetDecimal(), body.GetProperty("game_sku_id").GetInt32()));
        // Joins the captured lines of all levels, so a secret written even at debug level is
        // found.
        var logged = string.Join("\n", Capture.Lines.Select(l => l.Text));
        foreach (var secret in new[] { "receipt-secret", "sig-secret", "token-secret" }) Assert.DoesNotContain(secret, logged, StringComparison.Ordinal);
        // Proves that logging took place; on an empty log the absence checks above would pass
        // without showing anything.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("Calling Create Transaction", StringComparison.Ordinal));
    }

    /// <summary>
    /// The store part of the purchase decides the extra keys: Amazon adds receipt_user_id and
    /// sandbox, the simulator adds delayed_until. Both are sent without passthrough data, so a
    /// missing purchase request does not block validation.
    /// </summary>
    [Fact]
    public void CreateTransaction_ForAmazonAndSimulatorParts_AddsTheirKeys()
    {
        var amazon = new TransactionData("p", TransactionState.Completed, null, new PurchaseData("t", "r", "d", new PurchaseData.AmazonData("u", true)));
        var simulator = new TransactionData("p", TransactionState.Completed, null,
            new PurchaseData("t2", "r", "d", new PurchaseData.SimulatorData(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc))));

        _backend.Run(Service.CreateTransaction(amazon, Option<PassthroughData>.None()));
        // Must be read before the simulator call, because LastBody follows the latest request.
        Assert.Equal(("u", true), (_backend.LastBody().GetProperty("receipt_user_id").GetString(), _backend.LastBody().GetProperty("sandbox").GetBoolean()));
        _backend.Run(Service.CreateTransaction(simulator, Option<PassthroughData>.None()));
        Assert.Equal("2026-01-02T03:04:05Z", _backend.LastBody().GetProperty("delayed_until").GetString());
    }

    [Fact]
    public void CreateTransaction_RefusesWithoutSessionOrPurchase_AndATimeOutIsANetworkFailure()
    {
        // A failed record has no PurchaseData, so there is no receipt to validate. It is refused
        // like a null transaction, before any request.
        var failed = new TransactionData("p", TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "no"), null);
        Assert.Equal(CreateTransactionResult.InvalidTransaction, _backend.Run(Service.CreateTransaction(failed, Option<PassthroughData>.None())));
        Assert.Equal(CreateTransactionResult.InvalidTransaction, _backend.Run(Service.CreateTransaction(null, Option<PassthroughData>.None())));
        Assert.Equal(0, _backend.Server.RequestCount);

        _backend.Dispose();
        _backend = new PaymentsBackend(TimeSpan.FromMilliseconds(80));
        // The answer comes after 2 seconds against a limit of 80 milliseconds. On time, the same
        // 200 with {} would be a success, so the delay alone causes the failure.
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(200, "{}").After(TimeSpan.FromSeconds(2)));
        Assert.Equal(CreateTransactionResult.NetworkFailure, _backend.Run(Service.CreateTransaction(Completed("t1"), Option<PassthroughData>.None())));

        // Comes last because the time-out case above needs a session to get as far as sending.
        _backend.Scope.Client.SetSession(null);
        Assert.Equal(CreateTransactionResult.NoUserAuth, _backend.Run(Service.CreateTransaction(Completed("t1"), Option<PassthroughData>.None())));
    }

    [Fact]
    public void FailedTransaction_ReportsOnlyFailedRecords()
    {
        var failed = new TransactionData("com.example.coins500", TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "declined"), null);

        var sent = (InAppPurchaseServiceResult)RunPlain(Service.FailedTransaction(failed, Option<PassthroughData>.None()));
        // A completed purchase is refused without a request. That is why the count below stays at
        // 1 and LastBody still shows the declined one.
        var refused = (InAppPurchaseServiceResult)RunPlain(Service.FailedTransaction(Completed("t1"), Option<PassthroughData>.None()));

        Assert.True(sent.IsSuccessful);
        Assert.Equal(["com.example.coins500"], _backend.Server.Payments.Failed);
        // The error type travels as the name of its enum member, not as a number.
        Assert.Equal(("PurchaseError", "declined"), (_backend.LastBody().GetProperty("error_code").GetString(), _backend.LastBody().GetProperty("error_message").GetString()));
        Assert.False(refused.IsSuccessful);
        Assert.Equal(1, _backend.Server.RequestCount);
    }

    /// <summary>
    /// A page below 1 becomes 1. A per_page of 0 is kept, but -1 and 101 both become 100, so values
    /// out of range turn into the maximum, not the nearest bound.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "?page=1&per_page=0")]
    [InlineData(-3, -1, "?page=1&per_page=100")]
    [InlineData(2, 101, "?page=2&per_page=100")]
    public void FetchTransactionHistory_CorrectsPageAndPerPage(int page, int perPage, string query)
    {
        var result = _backend.Run(Service.FetchTransactionHistory(page, perPage));

        Assert.True(result.IsSuccessful);
        Assert.Equal("GET /iap/v3/transactions" + query, Last.Method + " " + Last.Path + Last.Query);
    }

    [Fact]
    public void FetchTransactionHistory_ListsValidatedPurchases_AndNeedsAPlayer()
    {
        // Validates a purchase first, so that the server has something to list.
        _backend.Run(Service.CreateTransaction(Completed("t1"), Request()));

        var history = (List<object>)_backend.Run(Service.FetchTransactionHistory(1, 10)).Response!["transaction_history"];

        Assert.Equal("t1", ((Dictionary<string, object>)Assert.Single(history))["transaction_identifier"]);
        // Keeps the same token but has no player id, so the refusal is about the player and not
        // about authorization.
        _backend.Scope.Client.SetSession(BackendScope.SessionWithToken(_backend.Session.Token!));
        Assert.Equal("User does not have a player ID to get transaction history for.", _backend.Run(Service.FetchTransactionHistory(1, 10)).ErrorInfo!.Message);
    }

    [Fact]
    public void UnconsumedPurchases_AreListedUntilConsumed_WithTheIdEncodedInThePath()
    {
        // The slash in the id would split the URL path if it were sent as it is; it has to arrive
        // as %2F, while the dot stays.
        _backend.Run(Service.CreateTransaction(Completed("GPA.1/2"), Request()));

        var unconsumed = _backend.Run(Service.FetchUnconsumed());
        var first = _backend.Run(Service.Consume("GPA.1/2"));
        // Saved at once, because the two Consume calls below replace Last.
        var consumePath = Last.Path;
        var second = _backend.Run(Service.Consume("GPA.1/2"));
        var unknown = _backend.Run(Service.Consume("nope"));

        var listed = Assert.Single(unconsumed.SuccessValue);
        Assert.Equal(("GPA.1/2", "r1", "com.example.coins100"), (listed.TransactionId, listed.RequestId, listed.ProductId));
        Assert.Equal("/iap/v3/transactions/unconsumed/GPA.1%2F2/consume", consumePath);
        // Consuming twice and consuming an unknown id are told apart: BadRequest for the first,
        // Failed for the second.
        Assert.Equal((ConsumeResult.Successful, ConsumeResult.BadRequest, ConsumeResult.Failed), (first, second, unknown));
        Assert.Empty(_backend.Run(Service.FetchUnconsumed()).SuccessValue);
    }

    /// <summary>
    /// The 403 row carries a well-formed list, which shows that the status is judged before the
    /// body. A 200 without the transactions key is an EmptyResponse, not an empty list.
    /// </summary>
    [Theory]
    [InlineData(403, """{"transactions":[]}""", FetchUnconsumedError.UnsupportedStore)]
    [InlineData(200, """{"other":[]}""", FetchUnconsumedError.EmptyResponse)]
    [InlineData(500, "{}", FetchUnconsumedError.RequestFailed)]
    public void FetchUnconsumed_Failures(int status, string body, FetchUnconsumedError error)
    {
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(status, body));

        Assert.Equal(error, _backend.Run(Service.FetchUnconsumed()).ErrorValue);
    }

    [Fact]
    public void FetchUnconsumed_SkipsIncompleteEntries_WithAWarning()
    {
        // Entry b lacks purchase_request_date, and the last two entries are not objects. One bad
        // entry must not cost the caller the good ones.
        _backend.Server.Script.Enqueue(ScriptedAnswer.Json("""
            {"transactions":[
              {"transaction_id":"a","transaction_date":"d","purchase_request_id":"r","purchase_request_date":"2026-01-01T00:00:00Z","product_id":"p","custom_attributes":{"k":1}},
              {"transaction_id":"b","transaction_date":"d","purchase_request_id":"r","product_id":"p"},
              null, 5]}
            """));

        var list = _backend.Run(Service.FetchUnconsumed()).SuccessValue;

        Assert.Equal("a", Assert.Single(list).TransactionId);
        // The JSON parser yields whole numbers as long, hence 1L.
        Assert.Equal(1L, list[0].Metadata["k"]);
        // Exactly one such warning is expected although three entries are dropped.
        Assert.Single(Lines(LogLevel.Warn), l => l.StartsWith("FetchUnconsumed - a transaction is missing keys", StringComparison.Ordinal));
    }

    /// <summary>
    /// Completes calls that are declared as plain Task. Stepping the scope until the task is done
    /// means that Result does not block; the cast then needs the task to really be a Task of
    /// InAppPurchaseServiceResult. Callers cast the returned base type back.
    /// </summary>
    private Wevra.Core.Util.Result RunPlain(Task task)
    {
        _backend.Scope.StepUntil(() => task.IsCompleted);
        return ((Task<InAppPurchaseServiceResult>)task).Result;
    }
}
