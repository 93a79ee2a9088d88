using System.Globalization;
using System.Text.Json;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Payments;

/// <summary>
/// The payments endpoints under "/iap/v3/" for a signed-in player (a live session token): risk screening that passes,
/// products from <see cref="Products"/>, receipt validation (200, or the status <see cref="SetVerdict"/> gave the
/// transaction; 428 for a record without a transaction id, or without a receipt: an Amazon user id counts as one, the
/// simulator store needs none; 428 too for a transaction another player validated), failed purchases, the history and
/// the unconsumed list of the caller's own validated purchases, their consumption, subscription reclaim, eligibility and
/// subscriptions, and the web store calls. Validated purchases live in <see cref="Store"/>.
/// </summary>
public sealed partial class PaymentEndpoints : IGuardedEndpoints, IDisposable
{
    public const string Prefix = "/iap/v3/";

    /// <summary>How many purchases a player keeps unless a test sets <see cref="MaxPurchasesPerPlayer"/>.</summary>
    public const int DefaultMaxPurchasesPerPlayer = 1000;

    private readonly object _gate = new();
    private readonly IdentityStore _store;
    private readonly Dictionary<string, int> _verdicts = new(StringComparer.Ordinal);
    private readonly List<string> _failed = new();
    private int _maxPurchasesPerPlayer = DefaultMaxPurchasesPerPlayer;

    public PaymentEndpoints(IdentityStore store, string? dataFolder)
    {
        _store = store;
        Store = new PurchaseStore(dataFolder);
    }

    public PurchaseStore Store { get; }

    /// <summary>A validation past this many purchases of one player is refused and the purchase not kept.</summary>
    public int MaxPurchasesPerPlayer
    {
        get => Volatile.Read(ref _maxPurchasesPerPlayer);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _maxPurchasesPerPlayer, value);
        }
    }

    /// <summary>The products "/iap/v3/products" describes, by store product id.</summary>
    public Dictionary<string, PaymentProduct> Products { get; } = new(StringComparer.Ordinal)
    {
        ["com.example.coins100"] = new("com.example.coins100", "100 Coins", "A bag of coins", "$0.99", "USD", 0.99m),
        ["com.example.coins500"] = new("com.example.coins500", "500 Coins", "A chest of coins", "$3.99", "USD", 3.99m),
    };

    /// <summary>The subscriptions objects "getUserSubscriptions" lists, as JSON texts.</summary>
    public List<string> Subscriptions { get; } = new();

    /// <summary>The object "getSubscriptionIntroPriceEligible" answers.</summary>
    public string Eligibility { get; set; } = """{"eligible_products":{}}""";

    /// <summary>Validation of this transaction answers <paramref name="status"/> (200, 202, 428, 500 ...).</summary>
    public void SetVerdict(string transactionId, int status)
    {
        lock (_gate) _verdicts[transactionId] = status;
    }

    /// <summary>Every player's validated purchases, in the order they were validated.</summary>
    public IReadOnlyList<ValidatedPurchase> Validated => Store.All();

    /// <summary>The product ids of the failed purchases reported, in order.</summary>
    public IReadOnlyList<string> Failed
    {
        get { lock (_gate) return _failed.ToArray(); }
    }

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (!request.Path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        if (_store.PlayerOfLiveToken(request.SessionToken) is not { } player) return NoSession();

        var resource = request.Path[Prefix.Length..];
        try
        {
            JsonElement? body = request.Method == "POST" ? request.JsonBody() : null;
            return (request.Method, resource) switch
            {
                ("POST", "transactions/initialize") => Screen(body!.Value),
                ("POST", "products") => DescribeProducts(body!.Value),
                ("POST", "transactions") => Validate(player, body!.Value),
                ("POST", "failed_transactions") => Fail(body!.Value),
                ("GET", "transactions") => History(player, request),
                ("GET", "transactions/unconsumed") => Unconsumed(player),
                ("POST", "subscriptions/google_play/reclaim") or ("POST", "subscriptions/ios/reclaim") => Reclaim(body!.Value),
                ("GET", "subscriptions/getUserSubscriptions") => ScriptedAnswer.Json("{\"subscriptions\":[" + string.Join(",", SubscriptionTexts()) + "]}"),
                ("GET", "config") => ScriptedAnswer.Json("""{"stripe":{}}"""),
                ("POST", "purchases") => ScriptedAnswer.Text(201, "{}"),
                ("POST", "cards") => ScriptedAnswer.Json("""{"active_cards":[]}"""),
                _ => Other(player, request.Method, resource),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return ScriptedAnswer.Error(400, "INVALID_PAYLOAD", "The body is malformed.");
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) => NoSession();

    /// <summary>The answer to a path under the prefix that no payments endpoint serves.</summary>
    public ScriptedAnswer NotFound(RecordedRequest request) =>
        ScriptedAnswer.Error(404, "NOT_FOUND", "No payments endpoint " + request.Method + " " + request.Path + ".");

    public void Dispose() => Store.Dispose();

    private static ScriptedAnswer NoSession() => ScriptedAnswer.Error(401, "INVALID_AUTHORIZATION", "A live session token is needed.");

    private string[] SubscriptionTexts()
    {
        lock (_gate) return Subscriptions.ToArray();
    }

    private ScriptedAnswer Other(long player, string method, string resource)
    {
        var parts = resource.Split('/');
        if (method == "POST" && parts is ["transactions", "unconsumed", var id, "consume"]) return Consume(player, Uri.UnescapeDataString(id));
        if (method == "GET" && parts is ["subscriptions", _, "getSubscriptionIntroPriceEligible"]) return ScriptedAnswer.Json(Eligibility);
        return ScriptedAnswer.Error(404, "NOT_FOUND", "No payments endpoint " + method + " " + resource + ".");
    }

    private static string Text(JsonElement body, string key) =>
        JsonFields.Text(body, key) ?? "";

    private static string Stamp(DateTimeOffset instant) => instant.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
