using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>Decides the outcome of each purchase in the simulated store; games may supply their own.</summary>
public interface ISimulatorStoreController
{
    Task<SimulatorPurchaseConfig> OnPurchase(PurchaseRequest request, AdditionalPurchaseParams prePurchaseParams);
}
