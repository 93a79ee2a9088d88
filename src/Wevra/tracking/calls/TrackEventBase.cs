using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The unit that is queued, kept on disk and sent: a named, versioned piece of data, or the wrapper of one call.
/// An event whose batch uuid is empty or whose index is negative is not yet placed in a batch.
/// </summary>
public abstract class TrackEventBase : IDiskLedgerSlot
{
    private object? ledgerMark;
    private object? callOrData;

    public string? EventName { get; protected set; }

    /// <summary>Empty for a wrapped call.</summary>
    public string? EventVersion { get; protected set; }

    public bool HighPriority { get; protected set; }

    /// <summary>The empty text until the event is placed in a batch.</summary>
    public string? BatchUuid { get; protected set; }

    /// <summary>-1 until the event is placed in a batch.</summary>
    public int BatchIndex { get; protected set; }

    /// <summary>The wrapped call; absent for free-form events.</summary>
    public TrackCallBase? TrackCall
    {
        get => callOrData as TrackCallBase;
        protected set => callOrData = value;
    }

    // The wrapped call, or a free-form event's own data: a wrapped call's event reads its data from the call, so
    // the two share one field (queued events are kept by the thousand).
    private protected object? CallOrData
    {
        get => callOrData;
        set => callOrData = value;
    }

    object? IDiskLedgerSlot.LedgerMark
    {
        get => ledgerMark;
        set => ledgerMark = value;
    }

    public abstract string SerializeData();
}
