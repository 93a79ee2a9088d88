using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>Every simulated purchase succeeds at once, with its metadata and no delay.</summary>
public class SimulatorStoreControllerDefault : ISimulatorStoreController
{
    public Task<SimulatorPurchaseConfig> OnPurchase(PurchaseRequest request, AdditionalPurchaseParams prePurchaseParams) =>
        Task.FromResult(new SimulatorPurchaseConfig(SimulatorPurchaseStatus.Success, false, null));
}
