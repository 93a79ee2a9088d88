using System.Globalization;
using System.Text.Json;
using LocalBackend.Identity;

namespace LocalBackend.Payments;

// The answers of the endpoints that read or change the backend's purchases.
public sealed partial class PaymentEndpoints
{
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
        var wanted = body.GetProperty("product_ids").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        return ScriptedAnswer.Json(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteStartArray("products");
            foreach (var id in wanted)
            {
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

    private ScriptedAnswer Validate(JsonElement body)
    {
        var transactionId = Text(body, "transaction_identifier");
        // An Amazon purchase is its receipt id with the store's user id; the simulator store has no receipt to show.
        var hasReceipt = Text(body, "receipt_data").Length > 0 || Text(body, "receipt_user_id").Length > 0 ||
                         Text(body, "game_sku").StartsWith("SIMULATOR", StringComparison.Ordinal);
        if (transactionId.Length == 0 || !hasReceipt) return ScriptedAnswer.Text(428, "{}");
        lock (_gate)
        {
            if (_verdicts.TryGetValue(transactionId, out var verdict) && verdict != 200) return ScriptedAnswer.Text(verdict, "{}");
            if (!_validated.Exists(p => p.TransactionId == transactionId))
            {
                var os = body.TryGetProperty("device", out var device) ? Text(device, "os").ToLowerInvariant() : "";
                _validated.Add(new ValidatedPurchase(transactionId, Text(body, "product_id"), Text(body, "request_id"), os, DateTimeOffset.UtcNow));
            }
        }

        return ScriptedAnswer.Text(200, "{}");
    }

    private ScriptedAnswer Fail(JsonElement body)
    {
        lock (_gate) _failed.Add(Text(body, "product_id"));
        return ScriptedAnswer.Json("{}");
    }

    private ScriptedAnswer History(RecordedRequest request)
    {
        var query = System.Web.HttpUtility.ParseQueryString(request.Query);
        var page = int.TryParse(query["page"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 1;
        var perPage = int.TryParse(query["per_page"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 100;
        var purchases = Validated.Skip((page - 1) * perPage).Take(perPage);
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

    private ScriptedAnswer Unconsumed() => ScriptedAnswer.Json(IdentityReplies.Write(json =>
    {
        json.WriteStartObject();
        json.WriteStartArray("transactions");
        foreach (var purchase in Validated.Where(p => !p.Consumed))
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

    private ScriptedAnswer Consume(string transactionId)
    {
        lock (_gate)
        {
            var purchase = _validated.Find(p => p.TransactionId == transactionId);
            if (purchase is null) return ScriptedAnswer.Text(404, "{}");
            if (purchase.Consumed) return ScriptedAnswer.Text(422, "{}");
            purchase.Consumed = true;
        }

        return ScriptedAnswer.Text(200, "{}");
    }

    private static ScriptedAnswer Reclaim(JsonElement body) =>
        body.TryGetProperty("receipt", out _) || body.TryGetProperty("receipts", out _) ? ScriptedAnswer.Text(200, "{}") : ScriptedAnswer.Text(422, "{}");
}
