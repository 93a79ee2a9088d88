using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// How receipts, purchase tokens, signatures and account ids appear in texts and log lines: their length and the
/// first bytes of their SHA-256, enough to tell two values apart without revealing either.
/// </summary>
internal static class SecretText
{
    // Keys of request bodies and answers whose values are such secrets.
    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal)
    {
        "receipt_data", "receipt_signature", "receipt_user_id", "receipt", "receipts", "transaction_receipt", "purchase_token", "purchaseToken",
        "signature", "wid", "playerId", "player_id", "user_id", "userId", "token", "INAPP_PURCHASE_DATA", "INAPP_DATA_SIGNATURE",
    };

    public static string Of(string? secret)
    {
        if (secret is null) return "null";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return string.Create(CultureInfo.InvariantCulture, $"<redacted length={secret.Length} sha256={Convert.ToHexStringLower(hash, 0, 4)}>");
    }

    public static bool IsSecretKey(string key) => SecretKeys.Contains(key);

    /// <summary>A copy of a document, nested maps and lists included, whose secret values are redacted.</summary>
    public static object? Redacted(object? value) => value switch
    {
        IDictionary<string, object> map => RedactedMap(map),
        IReadOnlyDictionary<string, object> readOnly => RedactedMap(readOnly),
        string => value,
        System.Collections.IEnumerable list => RedactedList(list),
        _ => value,
    };

    private static Dictionary<string, object?> RedactedMap(IEnumerable<KeyValuePair<string, object>> map)
    {
        var copy = new Dictionary<string, object?>();
        foreach (var entry in map)
        {
            copy[entry.Key] = IsSecretKey(entry.Key) && entry.Value is not null ? Of(entry.Value as string ?? Wevra.Core.JsonUtil.Json.Serialize(entry.Value)) : Redacted(entry.Value);
        }

        return copy;
    }

    private static List<object?> RedactedList(System.Collections.IEnumerable list)
    {
        var copy = new List<object?>();
        foreach (var element in list) copy.Add(Redacted(element));
        return copy;
    }

    /// <summary>The compact JSON text of a document with its secrets redacted.</summary>
    public static string Json(object? document) => Wevra.Core.JsonUtil.Json.Serialize(Redacted(document));
}
