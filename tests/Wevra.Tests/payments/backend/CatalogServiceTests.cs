/*
 * Checks how CatalogService turns a signed catalog text into products, and how it fetches that
 * text over HTTP. Most tests hand text straight to ParseProducts on a shared service that has no
 * web client, so they never touch the network. The Catalog and Digest helpers build the signed
 * input with the same key the service holds, which lets a test choose a matching or a mismatched
 * digest. The download test builds its own service against a scripted local server and moves a
 * manual clock by hand, so retry delays cost no real waiting.
 */
using System.Security.Cryptography;
using System.Text;
using LocalBackend;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using Wevra.Tests.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Backend;

public sealed class CatalogServiceTests : PaymentsTest
{
    /// <summary>
    /// Given to the service and used by Digest as well; the two must stay equal or the tests that
    /// expect a passing digest fail.
    /// </summary>
    private const string Key = "catalog-shared-key";
    /// <summary>
    /// Must stay in the exact compact form the digest is computed over: no spaces, and 0.5 rather
    /// than 0.50. Tests sign this text while sending other spellings of it.
    /// </summary>
    private const string Entry = """{"product_code":"coins","product_id":"com.example.coins100","usd_amount":0.5,"name":"Coins"}""";

    /// <summary>
    /// The web client is null because this instance only serves ParseProducts; a test that fetches
    /// has to build its own service.
    /// </summary>
    private readonly CatalogService _service = new(null!, "https://assets/catalog.json", TimeSpan.FromSeconds(10), Key,
        new InAppPurchaseSettings.Builder().Build());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Digest_IsCheckedOverTheCompactArray_InEitherCase(bool upperCase)
    {
        // Same content as Entry, but with extra whitespace and 0.50 for the amount. The digest
        // comes from the compact text, so the parse succeeds only if the array is rewritten
        // compactly, with 0.50 becoming 0.5, before it is hashed.
        var spaced = "[ \n  {\"product_code\" : \"coins\", \"product_id\":\"com.example.coins100\",\"usd_amount\": 0.50,\"name\":\"Coins\"}\n]";
        var digest = Digest("[" + Entry + "]");

        var result = _service.ParseProducts(Catalog(spaced, upperCase ? digest.ToUpperInvariant() : digest, 1700000000), null);

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal("com.example.coins100", Assert.Single(result.CatalogProducts!).ProductId);
        Assert.Equal(TimeUtil.TimestampToDateTime(1700000000L), result.CatalogTimestamp);
    }

    [Fact]
    public void MissingOrWrongDigest_IsRefused_WithoutRevealingTheComputedOne()
    {
        var missing = _service.ParseProducts("{\"catalog\":[" + Entry + "]}", null);
        // The digest is well formed and made with the right key, but it covers an empty array, so
        // it cannot match a catalog holding one entry.
        var wrong = _service.ParseProducts(Catalog("[" + Entry + "]", Digest("[]"), null), null);

        Assert.Equal(FetchCatalogProductsError.InvalidDigest, missing.ErrorValue);
        Assert.Contains("digest", missing.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(FetchCatalogProductsError.InvalidDigest, wrong.ErrorValue);
        Assert.Contains("computed_digest=<redacted>", wrong.ErrorInfo!.Message, StringComparison.Ordinal);
        // The comparison ignores case because the digest is hexadecimal and would be just as
        // revealing in capitals.
        Assert.DoesNotContain(Digest("[" + Entry + "]"), wrong.ErrorInfo.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void MissingCatalog_IsAnEmptyArray_SoOnlyItsDigestPasses()
    {
        // Without a catalog property the text hashed is "[]". A digest of "[]" therefore passes
        // and the parse goes on to find no products, while a digest of "[1]" stops at the digest
        // check.
        Assert.Equal(FetchCatalogProductsError.NoProducts, _service.ParseProducts("{\"digest\":\"" + Digest("[]") + "\"}", null).ErrorValue);
        Assert.Equal(FetchCatalogProductsError.InvalidDigest, _service.ParseProducts("{\"digest\":\"" + Digest("[1]") + "\"}", null).ErrorValue);
    }

    /// <summary>
    /// Null and empty text count as no response at all. "[1,2]" is readable JSON, yet it is refused
    /// like plain garbage because the top level is an array and not an object.
    /// </summary>
    [Theory]
    [InlineData(null, FetchCatalogProductsError.EmptyResponse)]
    [InlineData("", FetchCatalogProductsError.EmptyResponse)]
    [InlineData("[1,2]", FetchCatalogProductsError.InvalidResponse)]
    [InlineData("not json", FetchCatalogProductsError.InvalidResponse)]
    public void UnreadableText_IsAFormatFailure(string? text, FetchCatalogProductsError error) =>
        Assert.Equal(error, _service.ParseProducts(text, null).ErrorValue);

    [Fact]
    public void InvalidEntries_AreCountedAndSkipped_AndAMissingTimestampIsNow()
    {
        // Pins the current time, so the timestamp used when the catalog names none can be compared
        // exactly.
        TimeUtil.OverrideDateTimeUtc = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        // Four elements: the first two are accepted, the second giving its code under "id" instead
        // of "product_code". The numeric code and the bare 7 are rejected, one in each of the two
        // invalid counts of the logged line, which makes 2, 1 and 1.
        var array = "[" + Entry + ",{\"id\":\"gems\",\"product_id\":\"com.example.gems\"},{\"product_code\":42,\"product_id\":\"x\"},7]";

        var result = _service.ParseProducts(Catalog(array, Digest(array), null), null);

        Assert.Equal(["coins", "gems"], result.CatalogProducts!.Select(p => p.ProductCode));
        Assert.Equal(TimeUtil.OverrideDateTimeUtc, result.CatalogTimestamp);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("ParseProducts: 2 valid catalog products. 1 invalid JSON string products. 1 invalid catalog products.",
            StringComparison.Ordinal));
    }

    [Fact]
    public void BillingPeriodWithoutUnit_EndsTheWholeParse_WhileAnEmptyOneIsNone()
    {
        var empty = "[{\"product_code\":\"s\",\"product_id\":\"sub\",\"billing_period\":{}}]";
        var broken = "[{\"product_code\":\"s\",\"product_id\":\"sub\",\"billing_period\":{\"duration\":1}}]";

        Assert.Null(Assert.Single(_service.ParseProducts(Catalog(empty, Digest(empty), 1), null).CatalogProducts!).BillingPeriod);
        // Unlike an invalid entry, which is skipped and counted, a billing period with a duration
        // but no unit makes ParseProducts itself throw, so no result comes back.
        Assert.ThrowsAny<Exception>(() => _service.ParseProducts(Catalog(broken, Digest(broken), 1), null));
    }

    [Fact]
    public void Download_RetriesFailures_AndReadsTheAnswer()
    {
        using var scope = new BackendScope();
        var clock = new ManualTimeProvider();
        // The time provider is static and shared with other code, hence the finally block that
        // puts the system clock back even when an assertion fails.
        TaskUtil.TimeProvider = clock;
        try
        {
            var settings = new InAppPurchaseSettings.Builder { ThreadDispatcher = scope.Dispatcher }.Build();
            var url = scope.Server.BaseUrl.TrimEnd('/') + "/catalog/GOOGLE_PLAY.json";
            var service = new CatalogService(scope.WebClient, url, TimeSpan.FromSeconds(10), Key, settings);
            scope.Server.Script.On("/catalog/GOOGLE_PLAY.json", ScriptedAnswer.Text(404, "{}"));

            var failed = service.FetchProducts();
            scope.StepUntil(() =>
            {
                // Time moves only after the first request has reached the server and while the
                // fetch is still running. Each step adds 250 ms, so the waits between attempts
                // elapse bit by bit.
                if (scope.Server.RequestCount > 0 && !failed.IsCompleted) clock.Advance(TimeSpan.FromMilliseconds(250));
                return failed.IsCompleted;
            });

            // One first attempt and three retries.
            Assert.Equal(4, scope.Server.RequestCount);
            Assert.Equal(FetchCatalogProductsError.RequestFailed, Finished.ValueOf(failed).ErrorValue);
            Assert.Contains("code=s3_catalog_failure, category=s3_request_failed", Finished.ValueOf(failed).ErrorInfo!.Message, StringComparison.Ordinal);
            Assert.StartsWith("[WebErrorInfo: ErrorType=Status", Finished.ValueOf(failed).ErrorInfo!.InnerError?.Message, StringComparison.Ordinal);

            // Resets the count, so the 1 asserted below covers the next fetch alone and shows that
            // an empty 200 answer is not retried.
            scope.Server.ClearRequests();
            scope.Server.Script.On("/catalog/GOOGLE_PLAY.json", ScriptedAnswer.Text(200, ""));
            var empty = scope.Run(service.FetchProducts());
            Assert.Equal((FetchCatalogProductsError.EmptyResponse, 1), (empty.ErrorValue, scope.Server.RequestCount));

            var array = "[" + Entry + "]";
            scope.Server.Script.On("/catalog/GOOGLE_PLAY.json", ScriptedAnswer.Json(Catalog(array, Digest(array), 5)));
            Assert.Equal("coins", Assert.Single(scope.Run(service.FetchProducts()).CatalogProducts!).ProductCode);
        }
        finally
        {
            TaskUtil.TimeProvider = TimeProvider.System;
        }
    }

    /// <summary>
    /// Puts the array in verbatim, so its spacing reaches the parser, and leaves out a property
    /// whose argument is null. Catalog("[]", "ab", 5) gives
    /// {"digest":"ab","generatedTimestamp":5,"catalog":[],"extra":1}; the extra property shows that
    /// unknown names are tolerated.
    /// </summary>
    private static string Catalog(string array, string? digest, long? generated) =>
        "{" + (digest is null ? "" : "\"digest\":\"" + digest + "\",") + (generated is null ? "" : "\"generatedTimestamp\":" + generated + ",") + "\"catalog\":" + array + ",\"extra\":1}";

    /// <summary>
    /// HMAC-SHA256 over the UTF-8 bytes, written as 64 lower-case hexadecimal digits.
    /// </summary>
    private static string Digest(string data) => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(data)));
}
