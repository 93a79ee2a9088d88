/*
 * Plays the Amazon store's side of billing in memory. BillingPlugin records each call and, unless
 * the method is muted or scripted, asks Answer for the replies and delivers them. A purchase adds
 * to the owned list, "getPurchases" reads it and "consume" removes from it. The receiver's name
 * comes from the constructor but the callback ids only from "setCallback", so an answer raised
 * before that call is dropped.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Platform.Billing;

/// <summary>
/// The plug-in's Amazon billing service. Unscripted, it binds at once (reporting <see cref="Sandbox"/>), describes the
/// products of <see cref="Products"/> one answer per "getItemSkus" call, completes every purchase with a new receipt
/// (owned until consumed), consumes, and reports owned receipts again on "getPurchases".
/// </summary>
public sealed class AmazonBilling : BillingPlugin
{
    public const string ServiceClassName = "com.wevra.iap.AmazonBillingService";

    /// <summary>
    /// Guards the owned list and the receipt counter, not Products. It is separate from the base
    /// class's private lock, and neither is taken while the other is held.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<(string ReceiptId, string ProductId, string Date)> _owned = new();
    private int _receipts;

    public AmazonBilling()
        : base(ServiceClassName)
    {
    }

    public bool Sandbox { get; set; }

    public string UserId { get; set; } = "amzn1.account.user-1";

    public Dictionary<string, BillingProduct> Products { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> OwnedReceipts
    {
        get { lock (_lock) return _owned.Select(o => o.ReceiptId).ToArray(); }
    }

    public BillingAnswer PurchaseAnswer(string productId, string receiptId, string date) =>
        new(BillingCallback.Purchase, new JsonObject
        {
            ["status"] = true, ["product_id"] = productId, ["user_id"] = UserId, ["receipt_id"] = receiptId, ["purchase_date"] = date,
        }.ToJsonString());

    /// <summary>
    /// Buy never produces this answer, so a test has to script it; the scripted call then adds no
    /// owned receipt.
    /// </summary>
    public static BillingAnswer FailedPurchase(string productId, int errorCode, string errorMessage) =>
        new(BillingCallback.Purchase, new JsonObject { ["status"] = false, ["product_id"] = productId, ["errorCode"] = errorCode, ["errorMessage"] = errorMessage }
            .ToJsonString());

    protected override IEnumerable<string> Methods => ["setCallback", "bindService", "getPurchases", "getItemSkus", "purchase", "consume", "unbindService"];

    /// <summary>
    /// Read only for muted or scripted calls, so "bindService" returns true there just as it does
    /// on the default path.
    /// </summary>
    protected override object? Returned(string method) => method == "bindService" ? true : null;

    /// <summary>
    /// An absent argument gives a null receiver name, and the base class then drops the answers.
    /// </summary>
    protected override void OnConstructed(string?[] arguments) => ReceiverName = arguments.ElementAtOrDefault(0);

    protected override (IEnumerable<BillingAnswer> Answers, object? Returned) Answer(string method, string?[] arguments)
    {
        switch (method)
        {
            case "setCallback":
                SetCallbackIds(arguments.ElementAtOrDefault(0));
                return ([], null);
            case "bindService":
                return ([new BillingAnswer(BillingCallback.Initialization, new JsonObject { ["status"] = true, ["sandbox_mode"] = Sandbox }.ToJsonString())], true);
            case "getItemSkus":
                return ([DescribeProducts(arguments.ElementAtOrDefault(0))], null);
            case "purchase":
                return ([Buy(ParseArgument(arguments.ElementAtOrDefault(0))?["product_id"]?.ToString() ?? "")], null);
            case "consume":
                return ([Consume(ParseArgument(arguments.ElementAtOrDefault(0))?["receipt_id"]?.ToString() ?? "")], null);
            case "getPurchases":
                // ToArray runs the query inside the lock; the base class enumerates the answers
                // after its release, when a lazy query would read the list unguarded.
                lock (_lock) return (_owned.Select(o => PurchaseAnswer(o.ProductId, o.ReceiptId, o.Date)).ToArray(), null);
            default:
                return ([], null);
        }
    }

    private BillingAnswer DescribeProducts(string? idsText)
    {
        var products = new JsonArray();
        foreach (var id in ParseArgument(idsText) as JsonArray ?? new JsonArray())
        {
            // Ids that are null or not in Products are skipped without an error: asked for "a" and
            // "x" with only "a" known, the answer lists one product and its status is still true.
            if (id?.ToString() is not { } productId || !Products.TryGetValue(productId, out var product)) continue;
            products.Add(new JsonObject { ["product_id"] = product.ProductId, ["title"] = product.Title, ["description"] = product.Description, ["price"] = product.Price });
        }

        return new BillingAnswer(BillingCallback.Products, new JsonObject { ["status"] = true, ["products"] = products }.ToJsonString());
    }

    private BillingAnswer Buy(string productId)
    {
        string receiptId;
        var date = "2026-01-01T00:00:00Z";
        lock (_lock)
        {
            // Consuming never lowers the counter, so receipt ids do not repeat: after two
            // purchases with the first consumed, the next one is "receipt-3".
            _receipts++;
            receiptId = "receipt-" + _receipts.ToString(CultureInfo.InvariantCulture);
            _owned.Add((receiptId, productId, date));
        }

        return PurchaseAnswer(productId, receiptId, date);
    }

    private BillingAnswer Consume(string receiptId)
    {
        // An unknown or already consumed receipt removes nothing and gets the same successful
        // answer.
        lock (_lock) _owned.RemoveAll(o => o.ReceiptId == receiptId);
        return new BillingAnswer(BillingCallback.Finish, new JsonObject { ["status"] = true, ["receipt_id"] = receiptId }.ToJsonString());
    }
}
