/*
 * Fits the generic file job queue to track events by giving it fixed names and a
 * TrackJobSerializer. Each job the base reports as loaded is raised again as OnTrackEventsLoaded.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>The file queue of one priority: lines under the given path in "trackCalls", files "TrackCalls" + id + ".txt".</summary>
public class FileTrackStorage : FileJobStorage<TrackEventBase>, IBatchedTrackStorage
{
    /// <summary>
    /// These names locate queued files on disk; after a change, files written under the old names
    /// are no longer found.
    /// </summary>
    private const string JobPath = "trackCalls";
    private const string FileStem = "TrackCalls";

    public FileTrackStorage(ThreadDispatcherBase? mainThreadDispatcher, TrackCallFactoryBase? trackCallFactory, string? path, BatcherSettings? batcherSettings)
        : base(mainThreadDispatcher, JobPath, path, FileStem, batcherSettings, new TrackJobSerializer(trackCallFactory))
    {
        OnJobLoaded += ForwardLoaded;
    }

    public event EventHandler<TrackEventEventArgs>? OnTrackEventsLoaded;

    private void ForwardLoaded(object? sender, JobEventArgs<TrackEventBase> args)
    {
        // The local copy keeps a concurrent unsubscribe from making the delegate null after the
        // check.
        var handlers = OnTrackEventsLoaded;
        if (handlers is null) return;
        EventsUtil.SafeInvoke(handlers, Log<FileTrackStorage>.Instance, this, new TrackEventEventArgs(args.Job));
    }
}
