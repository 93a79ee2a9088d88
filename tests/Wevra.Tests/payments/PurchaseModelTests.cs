/*
 * Checks the value types that purchase code passes around: transaction data with its failed and
 * purchased parts, event arguments, purchase requests, and the passthrough record in its two JSON
 * key schemas. The tests build objects directly or from short JSON, then compare state, equality,
 * text or captured log lines. Tests that depend on time set TimeUtil.OverrideDateTimeUtc before
 * they call code that reads the clock, so the order of their steps matters. Log lines are read
 * through helpers inherited from PaymentsTest.
 */
using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class PurchaseModelTests : PaymentsTest
{
    /// <summary>
    /// The same instant as the 2026-03-04T05:06:07 texts in the JSON below; its UTC kind is what
    /// makes it serialize with a trailing Z.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>
    /// The cast limits this to JSON objects; an array or a bare value throws here, before the code
    /// under test runs.
    /// </summary>
    private static Dictionary<string, object> Parse(string json) => (Dictionary<string, object>)Json.Deserialize(json)!;

    /// <summary>
    /// The sensitive values carry recognisable texts so the redaction test can search for them in
    /// the output.
    /// </summary>
    private static PurchaseData Purchase() => new("t1", "receipt-secret", "2026-03-04", new PurchaseData.GooglePlayData("sig-secret", "pkg", 5, "token-secret"));

    [Fact]
    public void ToCompleted_CompletesAPendingPurchase_AndLeavesOthersAsTheyAre()
    {
        var purchase = Purchase();
        var pending = new TransactionData("p", TransactionState.Pending, null, purchase);
        var failed = new TransactionData("p", TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "no"), null);

        var completed = pending.ToCompleted();

        // The pending object must keep its state: completing returns a new object and does not
        // change the one it was called on.
        Assert.Equal((TransactionState.Completed, TransactionState.Pending), (completed.State, pending.State));
        Assert.Same(purchase, completed.Purchase.Value);
        // Same, not Equal: anything that is not pending comes back as the very same instance.
        Assert.Same(failed, failed.ToCompleted());
        Assert.Same(completed, completed.ToCompleted());
    }

    [Fact]
    public void TransactionRecords_CompareTheirPartsAsObjects()
    {
        // a and b hold separate FailedData objects with equal contents and are unequal, because
        // that part is compared by reference. c reuses a's failed part and the same purchase, so
        // it equals a, whether the purchase was passed bare or wrapped in an Option.
        var purchase = Purchase();
        var a = new TransactionData("p", TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "m"), purchase);
        var b = new TransactionData("p", TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "m"), purchase);
        var c = new TransactionData("p", TransactionState.Failed, a.Failed, Option<PurchaseData>.Some(purchase));

        Assert.NotEqual(a, b);
        Assert.Equal(a, c);
        Assert.Equal(a.GetHashCode(), c.GetHashCode());
        Assert.False(a.Equals(null));
    }

    [Fact]
    public void Texts_ShowReceiptsTokensSignaturesAndAccountsRedacted()
    {
        var data = new TransactionData("pack.gold", TransactionState.Completed, null, Purchase());
        var amazon = new PurchaseData("t", "r", "d", new PurchaseData.AmazonData("amazon-user-7", true));
        var args = new PurchaseCompleteEventArgs("p", Option<PurchaseRequestInfo>.None(), "t1", "receipt-secret", "d", "sig-secret");

        // Joined so that one loop can search all three texts for each secret.
        var texts = string.Join("\n", data.ToString(), amazon.ToString(), args.ToString());

        foreach (var secret in new[] { "receipt-secret", "sig-secret", "token-secret", "amazon-user-7" }) Assert.DoesNotContain(secret, texts, StringComparison.Ordinal);
        // The redacted form still gives the length, 14 for "receipt-secret", and a hash, so two
        // log lines can be compared without showing the value.
        Assert.Contains("ReceiptData: <redacted length=14 sha256=", texts, StringComparison.Ordinal);
        Assert.StartsWith("SanitizedProductId: gold.pack, ProductId: pack.gold, State: Completed", data.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover an error that maps to a different name, one that keeps its name, and one with
    /// no public counterpart, which leaves Error unset.
    /// </summary>
    [Theory]
    [InlineData(FailedData.ErrorType.PrePurchaseAuthFailed, TransactionError.RiskScreenFailed)]
    [InlineData(FailedData.ErrorType.FinishRetryExceeded, TransactionError.FinishRetryExceeded)]
    [InlineData(FailedData.ErrorType.StripeKeyNotFound, null)]
    public void TransactionError_MapsTheFailedPart(FailedData.ErrorType error, TransactionError? expected)
    {
        var transaction = new Transaction(new TransactionData("p", TransactionState.Failed, new FailedData(error, "m"), null), Option<PassthroughData>.None());

        // An unset option is turned into null so it can be compared with the nullable expectation.
        Assert.Equal(expected, transaction.Error.IsSet ? transaction.Error.Value : null);
        // Without passthrough data and purchase, both ids read as empty strings and not null; the
        // message comes from the failed part.
        Assert.Equal(("", "", "m"), (transaction.RequestId, transaction.TransactionId, transaction.ErrorMessage));
    }

    [Fact]
    public void EventErrorOfFailedData_KeepsTheValue_AndRefusesOthers()
    {
        // The event's enum has another name for this error. A number it does not define, such as
        // 12, throws and is not cast through.
        Assert.Equal(PurchaseFailedEventArgs.ErrorType.InvalidStripeRequest, new FailedData(FailedData.ErrorType.InvalidWebRequest, null).EventArgErrorType());
        Assert.Throws<ArgumentOutOfRangeException>(() => new FailedData((FailedData.ErrorType)12, null).EventArgErrorType());
    }

    /// <summary>
    /// The cut comes after the reversal: the last id turns into a run of a's followed by ".x", and
    /// the first 45 characters hold only a's. Cutting first would have kept the "x".
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "c.b.a")]
    [InlineData("", "")]
    [InlineData("nodots", "nodots")]
    [InlineData("x.aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void SanitizedProductId_ReversesThePartsAndCutsAt45(string id, string sanitized)
    {
        Assert.Equal(sanitized, GetSanitizedProductId(id));
        Assert.Null(GetSanitizedProductId(null));
    }

    [Fact]
    public void Request_ExpiresOneTickAfterThirtyDays()
    {
        // Set before the request is made, because the request takes its start time from this
        // clock.
        TimeUtil.OverrideDateTimeUtc = Now;
        var request = new PurchaseRequest("p", null);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", request.RequestId);
        Assert.Empty(request.ReadOnlyMetadata);

        // Exactly thirty days is still valid; expiry needs strictly more, which one extra tick
        // gives.
        TimeUtil.OverrideDateTimeUtc = Now.AddDays(30);
        Assert.False(request.HasExpired());
        TimeUtil.OverrideDateTimeUtc = Now.AddDays(30).AddTicks(1);
        Assert.True(request.HasExpired());
        // Expiry alone does not end processing; the two states are independent here.
        Assert.True(request.IsProcessing());
        Assert.Contains("Expires=30.00:00:00", request.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void PassthroughRecord_RoundTripsInBothSchemas()
    {
        var item = PurchasableItem.FromDictionary(Parse("""{"id":"c","product_id":"p","price_amount":1.5}"""));
        // The metadata value is a long because the JSON reader returns whole numbers as long; an
        // int would not compare equal after the round trip.
        var record = new PassthroughData("r1", "p", Now, new ReadOnlyDictionary<string, object>(new Dictionary<string, object> { ["level"] = 3L }), item);

        foreach (var schema in new[] { PassthroughDataKeySchema.DefaultKeySchema, PassthroughDataKeySchema.LegacyKeySchema })
        {
            // Goes through JSON text and not just the dictionary, so the types that the parser
            // produces are covered too.
            var text = Json.Serialize(record.ToJsonDictionary(schema));
            var read = PassthroughData.FromJsonDict(Parse(text), schema).SuccessValue;

            Assert.Equal(record, read);
            // Checked part by part, so the test does not rest on which fields the record's own
            // Equals looks at.
            Assert.Equal((Now, 3L, item), (read.StartTime, read.Metadata["level"], read.PurchasableItem));
        }

        // A null schema writes the default keys. The prefix also pins their order and the
        // seven-digit UTC time format.
        Assert.StartsWith("""{"request_id":"r1","product_id":"p","start_time":"2026-03-04T05:06:07.0000000Z","metadata":{"level":3},"item":{""",
            Json.Serialize(record.ToJsonDictionary(null)), StringComparison.Ordinal);
    }

    /// <summary>
    /// 07:06:07 at +02:00 is 05:06:07 UTC, and the same clock time without an offset is read as
    /// UTC, so both rows give Now whatever the machine's time zone.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T07:06:07.0000000+02:00")]
    [InlineData("2026-03-04T05:06:07.0000000")]
    public void StartTime_HonoursAnOffset_AndTakesNoneAsUtc(string startTime)
    {
        // The quotes are part of the search text, so only the placeholder value is replaced and no
        // other T.
        var read = PassthroughData.FromJsonDict(Parse("""{"request_id":"r","product_id":"p","start_time":"T","metadata":{}}""".Replace("\"T\"", "\"" + startTime + "\"", StringComparison.Ordinal)), null).SuccessValue;

        Assert.Equal(Now, read.StartTime);
        TimeUtil.OverrideDateTimeUtc = Now.AddSeconds(2.5);
        Assert.Equal(2500, read.MillsecondsSinceStartTime);
        TimeUtil.OverrideDateTimeUtc = Now.AddDays(30);
        // Thirty days are 2,592,000,000 ms, above int.MaxValue (2,147,483,647); the result stops
        // at the maximum and does not wrap to a negative number.
        Assert.Equal(int.MaxValue, read.MillsecondsSinceStartTime);
    }

    /// <summary>
    /// A missing id, a missing start time, null metadata and metadata of the wrong type each end in
    /// a failed result that carries the exception, so the caller needs no catch.
    /// </summary>
    [Theory]
    [InlineData("""{"product_id":"p","start_time":"2026-03-04T05:06:07Z","metadata":{}}""")]
    [InlineData("""{"request_id":"r","product_id":"p","metadata":{}}""")]
    [InlineData("""{"request_id":"r","product_id":"p","start_time":"2026-03-04T05:06:07Z","metadata":null}""")]
    [InlineData("""{"request_id":"r","product_id":"p","start_time":"2026-03-04T05:06:07Z","metadata":[1]}""")]
    public void BrokenRecord_GivesAFailedResultNamingTheJson(string json)
    {
        var read = PassthroughData.FromJsonDict(Parse(json), null);

        Assert.False(read.IsSuccessful);
        Assert.StartsWith("PassthroughData JSON parsing. Unable to create an object from json. json={", read.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.NotNull(read.ErrorInfo.Exception);
    }

    /// <summary>
    /// Unlike a missing start time, which fails the record, one that is present but unreadable
    /// costs only a warning and is replaced by the current time.
    /// </summary>
    [Fact]
    public void UnparseableStartTime_WarnsAndUsesNow()
    {
        TimeUtil.OverrideDateTimeUtc = Now;
        var read = PassthroughData.FromJsonDict(Parse("""{"request_id":"r","product_id":"p","start_time":"yesterday","metadata":{}}"""), null).SuccessValue;

        Assert.Equal(Now, read.StartTime);
        Assert.Contains("Cannot parse date for PassthroughData. StartTime=yesterday, code=purchase_requests_load_failed", Lines(LogLevel.Warn));
    }

    [Fact]
    public void RecordsAndRequestInfo_WithoutItem_OnlyLogTheFailedCheck()
    {
        var record = new PassthroughData("r", "p", Now, new ReadOnlyDictionary<string, object>(new Dictionary<string, object>()), null);
        var info = record.ToPurchaseRequestInfo();

        Assert.Equal(("r", null), (info.RequestId, info.PurchasableItem));
        // Two lines for one missing item: building the record and building the info from it both
        // check, and both still return an object.
        Assert.Equal(2, PreconditionLines.Count());
        Assert.Contains(PreconditionLines, l => l.Contains("PurchasableItem is null when constructing PurchaseRequestInfo. RequestId=r", StringComparison.Ordinal));
    }

    /// <summary>
    /// The signature alone decides whether Google Play data is attached, with null and empty
    /// treated alike; WillComplete comes from the last argument and does not depend on it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("sig", true)]
    public void CompletedEvent_CarriesGooglePlayData_OnlyWithASignature(string? signature, bool hasData)
    {
        var args = new PurchasePendingEventArgs("p", Option<PurchaseRequestInfo>.None(), "t", "r", "d", signature, true);

        Assert.Equal(hasData, args.GooglePlay.IsSet);
        Assert.True(args.WillComplete);
    }
}
