/*
 * Builds the replies for payment requests once the dispatcher in the other half of the class has
 * resolved the caller's player from the session token and parsed any POST body. Validation writes
 * a purchase into Store, and the history, unconsumed list and consumption then work on that
 * player's rows only. Methods read the body without guarding its shape: a missing property or
 * wrong JSON kind throws, and the dispatcher turns that into a 400. The scripted verdicts and the
 * failed product ids are shared in memory, so they are touched only under _gate.
 */
using System.Globalization;
using System.Text.Json;
using LocalBackend.Identity;

namespace LocalBackend.Payments;

// The answers of the endpoints that read or change the backend's purchases.
public sealed partial class PaymentEndpoints
{
    /// <summary>
    /// Every check is reported as passed whatever the body holds; only a missing or empty
    /// request_id is refused.
    /// </summary>
    private static ScriptedAnswer Screen(JsonElement body)
    {
        if (Text(body, "request_id").Length == 0) return ScriptedAnswer.Error(400, "INVALID_PAYLOAD", "A request id is needed.");
        return ScriptedAnswer.Json(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            foreach (var check in new[] { "location_result", "custom_attributes_result", "screen_result", "auth_result" })
            {
                json.WriteStartObject(check);
                json.WriteBoolean("success", true);
                json.WriteString("error", "");
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }));
    }

    private ScriptedAnswer DescribeProducts(JsonElement body)
    {
        // Read in full before any reply is written, so an absent or non-array "product_ids", or an
        // element that is neither string nor null, throws here and becomes the dispatcher's 400. A
        // null element turns into an empty id.
        var wanted = body.GetProperty("product_ids").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        return ScriptedAnswer.Json(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteStartArray("products");
            foreach (var id in wanted)
            {
                // Unknown ids are left out rather than failing the call, so the reply may hold
                // fewer products than were asked for. Order follows the request, and an id sent
                // twice is described twice.
                if (!Products.TryGetValue(id, out var product)) continue;
                json.WriteStartObject();
                json.WriteString("product_id", product.ProductId);
                json.WriteString("name", product.Name);
                json.WriteString("description", product.Description);
                json.WriteString("display_price", product.DisplayPrice);
                json.WriteString("currency", product.Currency);
                json.WriteNumber("price_amount", product.PriceAmount);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }));
    }

    private ScriptedAnswer Validate(long player, JsonElement body)
    {
        var transactionId = Text(body, "transaction_identifier");
        // An Amazon purchase is its receipt id with the store's user id; the simulator store has no receipt to show.
        var hasReceipt = Text(body, "receipt_data").Length > 0 || Text(body, "receipt_user_id").Length > 0 ||
                         Text(body, "game_sku").StartsWith("SIMULATOR", StringComparison.Ordinal);
        // This check precedes the scripted verdict, so a record without id or receipt gets 428
        // even when a verdict was set for it.
        if (transactionId.Length == 0 || !hasReceipt) return ScriptedAnswer.Text(428, "{}");
        lock (_gate)
        {
            // A verdict other than 200 is answered before the store is reached, so that purchase
            // is not kept: with 202 set, the client gets 202 and the history stays without it. A
            // verdict of 200 goes on to the store and can still end in 428 or 507.
            if (_verdicts.TryGetValue(transactionId, out var verdict) && verdict != 200) return ScriptedAnswer.Text(verdict, "{}");
        }

        // The os column does not allow null, so a missing device or os is kept as an empty string;
        // request_id may stay null.
        var os = body.TryGetProperty("device", out var device) ? Text(device, "os").ToLowerInvariant() : "";
        var purchase = new ValidatedPurchase(player, transactionId, Text(body, "product_id"), JsonFields.Text(body, "request_id"), os, DateTimeOffset.UtcNow);
        // Kept and AlreadyKept both fall to the last arm, so a player who repeats a validation
        // gets 200 again without a second row. The store checks the owner before the limit, so
        // this holds for a full player too.
        return Store.Keep(purchase, MaxPurchasesPerPlayer) switch
        {
            // Another player's receipt shown again is no purchase of this one.
            PurchaseStore.Keeping.OtherPlayers => ScriptedAnswer.Text(428, "{}"),
            PurchaseStore.Keeping.PlayerFull => ScriptedAnswer.Error(507, "PURCHASE_LIMIT",
                $"A player keeps at most {MaxPurchasesPerPlayer} purchases; this one was not kept."),
            _ => ScriptedAnswer.Text(200, "{}"),
        };
    }

    private ScriptedAnswer Fail(JsonElement body)
    {
        // A report without a product id is still recorded, as an empty string.
        lock (_gate) _failed.Add(Text(body, "product_id"));
        return ScriptedAnswer.Json("{}");
    }

    private ScriptedAnswer History(long player, RecordedRequest request)
    {
        var query = System.Web.HttpUtility.ParseQueryString(request.Query);
        if (!Whole(query["page"], 1, out var page) || !Whole(query["per_page"], ReplyBounds.MaxPage, out var perPage))
        {
            return ScriptedAnswer.Error(400, "INVALID_PAYLOAD", "\"page\" and \"per_page\" are decimal numbers.");
        }

        // An oversized page is refused, not cut down to the maximum; a missing per_page is the
        // maximum itself and passes.
        if (perPage > ReplyBounds.MaxPage) return ReplyBounds.PageTooLarge(perPage);
        // A page past every purchase is empty, however far past.
        var skip = Math.Max(page, 1) - 1 > long.MaxValue / Math.Max(perPage, 1) ? long.MaxValue : (Math.Max(page, 1) - 1) * perPage;
        // Page 3 with 20 per page skips 40 purchases. Page 0 reads as page 1, and per_page 0 gives
        // an empty list. The skip is capped because an overflowing product could wrap round to
        // rows that exist.
        var purchases = Store.Of(player, skip, perPage);
        return ScriptedAnswer.Json(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteStartArray("transaction_history");
            foreach (var purchase in purchases)
            {
                json.WriteStartObject();
                json.WriteString("transaction_identifier", purchase.TransactionId);
                json.WriteString("os", purchase.Os);
                json.WriteString("product_id", purchase.ProductId);
                json.WriteString("occurred_at", Stamp(purchase.OccurredAt));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }));
    }

    // An absent argument is the default; one that is not a number (a minus included) is refused.
    private static bool Whole(string? text, int otherwise, out long value)
    {
        // Set first so that an absent argument returns the default with success.
        value = otherwise;
        if (text is null) return true;
        if (Access.Numbers.Parse(text) is not { } n) return false;
        value = n;
        return true;
    }

    /// <summary>
    /// Unlike the history, this list is not paged: it carries all the player's purchases not yet
    /// consumed, oldest first. Both dates come from the one time kept, that of validation.
    /// </summary>
    private ScriptedAnswer Unconsumed(long player) => ScriptedAnswer.Json(IdentityReplies.Write(json =>
    {
        json.WriteStartObject();
        json.WriteStartArray("transactions");
        foreach (var purchase in Store.Of(player, 0, long.MaxValue, unconsumedOnly: true))
        {
            json.WriteStartObject();
            json.WriteString("transaction_id", purchase.TransactionId);
            json.WriteString("transaction_date", Stamp(purchase.OccurredAt));
            json.WriteString("purchase_request_id", purchase.RequestId ?? "");
            json.WriteString("purchase_request_date", Stamp(purchase.OccurredAt));
            json.WriteString("product_id", purchase.ProductId);
            json.WriteStartObject("custom_attributes");
            json.WriteEndObject();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }));

    /// <summary>
    /// Consuming the same purchase twice answers 200, then 422. Another player's transaction gives
    /// 404, just like an unknown one.
    /// </summary>
    private ScriptedAnswer Consume(long player, string transactionId) => Store.Consume(player, transactionId) switch
    {
        PurchaseStore.Consumption.Consumed => ScriptedAnswer.Text(200, "{}"),
        PurchaseStore.Consumption.AlreadyConsumed => ScriptedAnswer.Text(422, "{}"),
        _ => ScriptedAnswer.Text(404, "{}"),
    };

    /// <summary>
    /// Only the presence of either property counts; its value is not read, so even a null receipt
    /// answers 200.
    /// </summary>
    private static ScriptedAnswer Reclaim(JsonElement body) =>
        body.TryGetProperty("receipt", out _) || body.TryGetProperty("receipts", out _) ? ScriptedAnswer.Text(200, "{}") : ScriptedAnswer.Text(422, "{}");
}
