/*
 * Fits the generic preferences job queue to track events, with a TrackJobSerializer for its lines.
 * The constructor builds the key prefix and subscribes to OnJobLoaded, which ForwardLoaded raises
 * again as OnTrackEventsLoaded.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>The preferences variant of the track queue; its keys start with the prefix + "PreferencesTrackStorage-".</summary>
public class PreferencesTrackStorage : PreferencesJobStorage<TrackEventBase>, IBatchedTrackStorage
{
    /// <summary>
    /// A storagePrefix of "a" gives "aPreferencesTrackStorage-", and null formats as empty text.
    /// Queues sharing preferences need different prefixes to keep their keys apart.
    /// </summary>
    public PreferencesTrackStorage(PreferencesBase? prefs, TrackCallFactoryBase? trackCallFactory, string? storagePrefix, BatcherSettings? batcherSettings)
        : base(prefs, batcherSettings, string.Format(CultureInfo.InvariantCulture, "{0}PreferencesTrackStorage-", storagePrefix),
            new TrackJobSerializer(trackCallFactory))
    {
        OnJobLoaded += ForwardLoaded;
    }

    public event EventHandler<TrackEventEventArgs>? OnTrackEventsLoaded;

    private void ForwardLoaded(object? sender, JobEventArgs<TrackEventBase> args)
    {
        var handlers = OnTrackEventsLoaded;
        if (handlers is null) return;
        EventsUtil.SafeInvoke(handlers, Log<PreferencesTrackStorage>.Instance, this, new TrackEventEventArgs(args.Job));
    }
}
