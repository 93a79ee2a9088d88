namespace Wevra.Payments.IAP;

/// <summary>The in-app purchase package.</summary>
public abstract class InAppPurchasePackageBase
{
}
