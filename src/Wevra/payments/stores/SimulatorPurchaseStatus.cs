/*
 * SimulationStore looks at these outcomes only when the configuration has no delay.
 */
namespace Wevra.Payments.IAP;

public enum SimulatorPurchaseStatus
{
    Success = 0,
    Failed = 1,
    Cancelled = 2,
}
