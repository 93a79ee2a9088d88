namespace Wevra.Payments.IAP;

/// <summary>How the simulated store ends one purchase.</summary>
public class SimulatorPurchaseConfig
{
    public SimulatorPurchaseConfig(SimulatorPurchaseStatus status, bool dropMetadata, TimeSpan? delayDuration)
    {
        Status = status;
        DropMetadata = dropMetadata;
        DelayDuration = delayDuration;
    }

    public SimulatorPurchaseStatus Status { get; set; }

    /// <summary>When true the purchase is saved without its persisted request.</summary>
    public bool DropMetadata { get; set; }

    /// <summary>When present the purchase completes as a delayed simulator purchase.</summary>
    public TimeSpan? DelayDuration { get; set; }
}
