/*
 * Carries a single flag saying whether purchases were restored.
 */
namespace Wevra.Payments.IAP;

public class PurchaseRestoredEventArgs : EventArgs
{
    public PurchaseRestoredEventArgs(bool restored)
    {
        Restored = restored;
    }

    public bool Restored { get; set; }
}
