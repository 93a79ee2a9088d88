/*
 * Plays the Google Play side of billing in memory. The constructor call supplies the receiver, key
 * and callback ids together, and answers cannot be delivered until it has run. BillingPlugin then
 * passes each call that is neither muted nor scripted to Answer. Buy stores a signed
 * OwnedPurchase, Consume removes it by token, and OwnedAnswers and Receipts report what is left,
 * under one lock that guards the list and the order counter.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Platform.Billing;

/// <summary>
/// The plug-in's Google Play billing bridge. Unscripted, it connects at once, describes the products of
/// <see cref="Products"/>, completes every purchase (owned until consumed), consumes, reports owned purchases again on
/// "getPurchases" and owned subscriptions' receipts on "reclaim".
/// </summary>
public sealed class GooglePlayBilling : BillingPlugin
{
    public const string BridgeClassName = "com.wevra.iap.GooglePlayBillingBridge";

    private readonly object _lock = new();
    private readonly List<OwnedPurchase> _owned = new();
    private int _orders;

    public GooglePlayBilling()
        : base(BridgeClassName)
    {
    }

    public string? PublicKey { get; private set; }

    public string PackageName { get; set; } = "com.example.game";

    public Dictionary<string, BillingProduct> Products { get; } = new(StringComparer.Ordinal);

    /// <summary>Purchases made and not yet consumed, by purchase token.</summary>
    public IReadOnlyList<string> OwnedTokens
    {
        get { lock (_lock) return _owned.Select(o => o.Token).ToArray(); }
    }

    /// <summary>A purchase answer with the given codes; purchase data and signature only when given.</summary>
    public static BillingAnswer PurchaseAnswer(bool status, int resultCode, int responseCode, string? purchaseData = null, string? signature = null,
        int? errorCode = null, string? errorMessage = null)
    {
        // Optional keys are left out altogether when not given, rather than written as null.
        var data = new JsonObject { ["status"] = status, ["RESULT_CODE"] = resultCode, ["RESPONSE_CODE"] = responseCode };
        if (purchaseData is not null) data["INAPP_PURCHASE_DATA"] = purchaseData;
        if (signature is not null) data["INAPP_DATA_SIGNATURE"] = signature;
        if (errorCode is not null) data["errorCode"] = errorCode;
        if (errorMessage is not null) data["errorMessage"] = errorMessage;
        return new BillingAnswer(BillingCallback.Purchase, data.ToJsonString());
    }

    /// <summary>The purchase data text the store signs.</summary>
    public static string PurchaseData(string orderId, string packageName, string productId, long purchaseTime, string purchaseToken) =>
        new JsonObject
        {
            ["orderId"] = orderId, ["packageName"] = packageName, ["productId"] = productId, ["purchaseTime"] = purchaseTime,
            ["purchaseToken"] = purchaseToken,
        }.ToJsonString();

    protected override IEnumerable<string> Methods => ["startServiceConnection", "getPurchases", "getItemSkus", "purchase", "consumeAsync", "reclaim", "destroy"];

    protected override void OnConstructed(string?[] arguments)
    {
        ReceiverName = arguments.ElementAtOrDefault(0);
        PublicKey = arguments.ElementAtOrDefault(1);
        // The ids arrive joined by "|", and their position is the BillingCallback value: with
        // "a|b|c", a Purchase answer (2) goes to "c" and a Restore answer (3) is dropped.
        SetCallbackIds(arguments.ElementAtOrDefault(2));
    }

    protected override (IEnumerable<BillingAnswer> Answers, object? Returned) Answer(string method, string?[] arguments) => method switch
    {
        "startServiceConnection" => ([new BillingAnswer(BillingCallback.Initialization, """{"status":true}""")], null),
        "getItemSkus" => ([DescribeProducts(arguments.ElementAtOrDefault(0))], null),
        "purchase" => ([Buy(arguments)], null),
        "consumeAsync" => ([Consume(arguments.ElementAtOrDefault(0))], null),
        "getPurchases" => (OwnedAnswers(), null),
        "reclaim" => ([Receipts()], null),
        _ => ([], null),
    };

    private BillingAnswer DescribeProducts(string? idsText)
    {
        var products = new JsonArray();
        // Text that is not valid JSON, or is JSON but no array, counts as an empty list, so the
        // answer still succeeds with no products.
        foreach (var id in ParseArgument(idsText) as JsonArray ?? new JsonArray())
        {
            if (id?.ToString() is not { } productId || !Products.TryGetValue(productId, out var product)) continue;
            // The key names are not those of the Amazon service ("productId" here, "product_id"
            // there), and the micros go out as text, so 990000 becomes "990000".
            products.Add(new JsonObject
            {
                ["productId"] = product.ProductId, ["title"] = product.Title, ["description"] = product.Description, ["price"] = product.Price,
                ["price_currency_code"] = product.CurrencyCode,
                ["price_amount_micros"] = product.PriceAmountMicros.ToString(CultureInfo.InvariantCulture),
            });
        }

        return new BillingAnswer(BillingCallback.Products, new JsonObject { ["status"] = true, ["products"] = products }.ToJsonString());
    }

    private BillingAnswer Buy(string?[] arguments)
    {
        // Only the first argument is JSON; the second, read further down, is the plain item type.
        var productId = ParseArgument(arguments.ElementAtOrDefault(0))?["product_id"]?.ToString() ?? "";
        OwnedPurchase owned;
        lock (_lock)
        {
            // Token, order id and time all derive from this counter, so buying one product twice
            // gives two distinct purchases. The first purchase of "gem" gets "token-1-gem",
            // "GPA.0001" and time 1700000001000.
            _orders++;
            var token = "token-" + _orders.ToString(CultureInfo.InvariantCulture) + "-" + productId;
            var data = PurchaseData("GPA." + _orders.ToString("D4", CultureInfo.InvariantCulture), PackageName, productId,
                1_700_000_000_000 + _orders * 1000L, token);
            // The data text and its signature are stored as made, so later reports repeat them
            // exactly even if PackageName has changed since. The item type falls back to "inapp",
            // which keeps the purchase out of the "reclaim" answer.
            owned = new OwnedPurchase(token, arguments.ElementAtOrDefault(1) ?? "inapp", data, Sign(data));
            _owned.Add(owned);
        }

        return PurchaseAnswer(true, -1, 0, owned.Data, owned.Signature);
    }

    private BillingAnswer Consume(string? argument)
    {
        // A missing token becomes an empty string, which matches no purchase because Buy starts
        // each token with "token-". The answer reports success whether or not something was
        // removed.
        var token = ParseArgument(argument)?["token"]?.ToString() ?? "";
        lock (_lock) _owned.RemoveAll(o => o.Token == token);
        return new BillingAnswer(BillingCallback.Finish, new JsonObject { ["status"] = true, ["token"] = token }.ToJsonString());
    }

    private IEnumerable<BillingAnswer> OwnedAnswers()
    {
        // Uses the same codes as Buy, so a purchase reported again reads like a new one. The array
        // is built inside the lock because the caller enumerates it later.
        lock (_lock) return _owned.Select(o => PurchaseAnswer(true, -1, 0, o.Data, o.Signature)).ToArray();
    }

    private BillingAnswer Receipts()
    {
        var receipts = new JsonObject();
        lock (_lock)
        {
            // The signature is the key and the purchase data the value. Distinct tokens make the
            // signed texts differ, so one receipt does not overwrite another. With no "subs"
            // purchase owned, a single answer with an empty object still goes out.
            foreach (var owned in _owned.Where(o => o.ItemType == "subs")) receipts[owned.Signature] = owned.Data;
        }

        return new BillingAnswer(BillingCallback.Restore, new JsonObject { ["status"] = true, ["receipts"] = receipts }.ToJsonString());
    }

    // Stands in for the store's signature: distinct per purchase, checkable by nobody here.
    private string Sign(string data) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes((PublicKey ?? "") + data)));

    /// <summary>
    /// ItemType is kept beside the data because the signed text does not contain it and Receipts
    /// filters on it.
    /// </summary>
    private sealed record OwnedPurchase(string Token, string ItemType, string Data, string Signature);
}
