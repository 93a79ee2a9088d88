namespace Wevra.Payments.IAP.Impl;

/// <summary>The Apple store plug-in of this build, which runs on Android only: every operation does nothing.</summary>
public class AppleStoreAdapter : IAppleStoreAdapter
{
    public void Initialize(string callbackObjectName, string callbacks)
    {
    }

    public void PostInitialize()
    {
    }

    public void GetProducts(string productIds)
    {
    }

    public void Purchase(string productId, string? userHash)
    {
    }

    public void RefreshReceipt(bool isUserInitiated)
    {
    }

    public void FinishPurchase(string transactionIdentifier)
    {
    }

    public string? GetInflightPurchases() => null;
}
