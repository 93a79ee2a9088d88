/*
 * Names the fields under which the backend reports a subscription, so that code reading such a
 * response shares one spelling of each key.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>Keys of a subscription as the backend reports it.</summary>
public static class SubscriptionInfoConstants
{
    /// <summary>
    /// Keys match by exact spelling, and the casing is mixed: appId, playerId and updatedAt sit
    /// beside snake_case names such as created_at.
    /// </summary>
    public const string APP_ID_KEY = "appId";
    public const string CANCELLED_AT_KEY = "cancelled_at";
    public const string CREATED_AT_KEY = "created_at";
    public const string EXPIRES_AT_KEY = "expires_at";
    public const string RENEWED_AT_KEY = "renewed_at";
    public const string ORIGINAL_TRANSACTION_IDENTIFIER_KEY = "original_transaction_id";
    public const string PLAYER_ID_KEY = "playerId";
    public const string WID_KEY = "wid";
    public const string PRODUCT_ID_KEY = "product_id";
    public const string STARTED_AT_KEY = "started_at";
    public const string VENDOR_ID_KEY = "vendor_id";
    public const string UPDATED_AT_KEY = "updatedAt";
}
