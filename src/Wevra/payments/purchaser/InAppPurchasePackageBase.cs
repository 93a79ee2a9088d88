namespace Wevra.Payments.IAP;

/// <summary>The in-app purchase package as the composition root keeps it: the purchaser and the settings.</summary>
public abstract class InAppPurchasePackageBase : IDisposable
{
    public abstract InAppPurchaserBase? InAppPurchaser { get; set; }

    public abstract InAppPurchaseSettings? Settings { get; set; }

    public abstract void Dispose();
}
