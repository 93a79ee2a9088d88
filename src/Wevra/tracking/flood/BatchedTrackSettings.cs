/*
 * Holds the batching and flood limits and tells listeners when one of them changes. The property
 * setters go through Set, which drops equal values, stores new ones and raises SettingsChanged
 * once Builder.Build has marked the object as initialized. The constructor with arguments borrows
 * the builder's checks and copies the outcome. Setters do not repeat those checks, so a later
 * assignment may hold values that Build would refuse.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The limits of the batched track service: the two batchers' settings and the three flood limits over a sliding
/// window. A limit of 0 or less is off; a flood time of zero or less switches all three off.
/// </summary>
public partial class BatchedTrackSettings
{
    /// <summary>
    /// Gates SettingsChanged; Builder.Build turns it on after filling the fields.
    /// </summary>
    private bool isInitialized;
    private BatcherSettings? normalPrioritySettings;
    private BatcherSettings? highPrioritySettings;
    private int maxBatchesSentBeforeFlood;
    private int maxCallsSentBeforeFlood;
    private int maxCallsQueuedBeforeFlood;
    private TimeSpan floodTime;

    public BatchedTrackSettings()
    {
    }

    public BatchedTrackSettings(BatcherSettings? normalPrioritySettings, BatcherSettings? highPrioritySettings, int maxBatchesSentBeforeFlood,
        int maxCallsSentBeforeFlood, int maxCallsQueuedBeforeFlood, int floodTimeInMilliseconds)
    {
        var built = new Builder(normalPrioritySettings, highPrioritySettings, maxBatchesSentBeforeFlood, maxCallsSentBeforeFlood,
            maxCallsQueuedBeforeFlood, TimeSpan.FromMilliseconds(floodTimeInMilliseconds)).Build();
        // One bad value rejects the whole set: with a flood time of -1 the limits stay 0 and both
        // batcher settings stay null.
        if (built is null) return;
        CopyFrom(built);
    }

    /// <summary>Raised after a property takes a new value, once the settings were built.</summary>
    public event EventHandler? SettingsChanged;

    public BatcherSettings? NormalPrioritySettings
    {
        get => normalPrioritySettings;
        set => Set(ref normalPrioritySettings, value);
    }

    public BatcherSettings? HighPrioritySettings
    {
        get => highPrioritySettings;
        set => Set(ref highPrioritySettings, value);
    }

    public int MaxBatchesSentBeforeFlood
    {
        get => maxBatchesSentBeforeFlood;
        set => Set(ref maxBatchesSentBeforeFlood, value);
    }

    public int MaxCallsSentBeforeFlood
    {
        get => maxCallsSentBeforeFlood;
        set => Set(ref maxCallsSentBeforeFlood, value);
    }

    public int MaxCallsQueuedBeforeFlood
    {
        get => maxCallsQueuedBeforeFlood;
        set => Set(ref maxCallsQueuedBeforeFlood, value);
    }

    public TimeSpan FloodTime
    {
        get => floodTime;
        set => Set(ref floodTime, value);
    }

    /// <summary>
    /// A whole-millisecond view of FloodTime: 1500 is stored as 1.5 seconds, and reading drops any
    /// fraction, so 2.7 ms reads as 2.
    /// </summary>
    public int FloodTimeInMilliseconds
    {
        get => (int)floodTime.TotalMilliseconds;
        set => FloodTime = TimeSpan.FromMilliseconds(value);
    }

    private void CopyFrom(BatchedTrackSettings other)
    {
        normalPrioritySettings = other.normalPrioritySettings;
        highPrioritySettings = other.highPrioritySettings;
        maxBatchesSentBeforeFlood = other.maxBatchesSentBeforeFlood;
        maxCallsSentBeforeFlood = other.maxCallsSentBeforeFlood;
        maxCallsQueuedBeforeFlood = other.maxCallsQueuedBeforeFlood;
        floodTime = other.floodTime;
    }

    private void Set<T>(ref T field, T value)
    {
        // Setting 10 over 10 ends here without an event; setting 20 over 10 goes on.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // Raised after the store, so handlers that read the property see the new value.
        if (isInitialized) EventsUtil.SafeInvoke(SettingsChanged, Wevra.Core.WLogger.Log<BatchedTrackSettings>.Instance, this, EventArgs.Empty);
    }
}
