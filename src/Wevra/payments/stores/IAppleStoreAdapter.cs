namespace Wevra.Payments.IAP.Impl;

/// <summary>The Apple store plug-in as the Apple adapter drives it; a platform layer implements it over the native store.</summary>
public interface IAppleStoreAdapter
{
    /// <summary>Starts the native store; its answers go to the named engine object under the joined callback ids.</summary>
    void Initialize(string callbackObjectName, string callbacks);

    void PostInitialize();

    /// <summary>Queries products; the ids joined with ",".</summary>
    void GetProducts(string productIds);

    void Purchase(string productId, string? userHash);

    /// <summary>Refreshes the app receipt; the answer comes to the restore handler.</summary>
    void RefreshReceipt(bool isUserInitiated);

    void FinishPurchase(string transactionIdentifier);

    /// <summary>JSON text {"status": bool, "product_identifiers": [...]} of the unfinished transactions, at once.</summary>
    string? GetInflightPurchases();
}
