/*
 * Bundles the active store's name and state with two counters of unfinished purchase work, and
 * formats them as one line of text. The values are those handed in or set later; nothing here
 * refreshes them.
 */
using System.Globalization;

namespace Wevra.Payments.IAP;

/// <summary>The purchaser's state at a glance.</summary>
public class DiagnosticInfo
{
    public DiagnosticInfo(string? activeStoreName, bool isActiveStoreMobile, bool isStoreInitialized, int pendingSave, int pendingComplete)
    {
        ActiveStoreName = activeStoreName;
        IsActiveStoreMobile = isActiveStoreMobile;
        IsStoreInitialized = isStoreInitialized;
        PendingSave = pendingSave;
        PendingComplete = pendingComplete;
    }

    public string? ActiveStoreName { get; set; }

    public bool IsActiveStoreMobile { get; set; }

    public bool IsStoreInitialized { get; set; }

    /// <summary>Receipt validations still running.</summary>
    public int PendingSave { get; set; }

    /// <summary>Completed purchases not yet delivered.</summary>
    public int PendingComplete { get; set; }

    /// <summary>
    /// The invariant culture keeps the numbers' format the same on every device. A null store name
    /// prints as nothing, giving "ActiveStoreName: , IsActiveStoreMobile: False" and so on.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ActiveStoreName: {0}, IsActiveStoreMobile: {1}, IsStoreInitialized: {2}, PendingSave: {3}, PendingComplete: {4}",
        ActiveStoreName, IsActiveStoreMobile, IsStoreInitialized, PendingSave, PendingComplete);
}
