using Platform.Engine;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Core;

/// <summary>The one door through which game code counts things, and the sender of the level-milestone attribution events.</summary>
public class WTrackManager : IDisposable
{
    /// <summary>Level id as decimal text → the attribution event sent when that level is completed (none for 70 and 90).</summary>
    public readonly IReadOnlyDictionary<string, string> adjustTrackerCustomEvents = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["10"] = "Level10complete",
        ["20"] = "Level20complete",
        ["30"] = "Level30complete",
        ["40"] = "Level40complete",
        ["50"] = "Level50complete",
        ["60"] = "Level60complete",
        ["80"] = "Level80complete",
        ["100"] = "Level100complete",
    };

    private bool reportedNoTrackService;
    private bool reportedNoTracker;

    public static WTrackManager? Instance => Game.Instance.WTrackManager;

    public void LogCounter(string counter, long value, string kingdom, string phylum, string clazz, string family, string genus, string milestone) =>
        Count(counter, value, kingdom, phylum, clazz, family, genus, milestone, overrideAppId: null);

    /// <summary>The same count with an override app id: the ads manager's ad-tracking counts.</summary>
    public void LogUAAdsCounter(string counter, long value, string kingdom, string phylum, string clazz, string family, string genus, string milestone, string overrideAppId) =>
        Count(counter, value, kingdom, phylum, clazz, family, genus, milestone, overrideAppId);

    public void LogAdjustCustomTracker(string adjustEvent)
    {
        var tracker = Game.Instance?.UserAcquisition?.Tracker;
        if (tracker is null)
        {
            ReportOnce(ref reportedNoTracker, "No attribution tracker; custom event not sent.");
            return;
        }

        tracker.TrackCustomEvent(adjustEvent, Array.Empty<KeyValuePair<string, string>>());
    }

    public bool IsInitialized()
    {
        if (Game.Instance is not null && TrackService() is not null)
        {
            return true;
        }

        EngineWorld.Current?.Log.Write("Track service not yet initialised");
        return false;
    }

    public void Dispose() => GC.SuppressFinalize(this);

    private void Count(string counter, long value, string kingdom, string phylum, string clazz, string family, string genus, string milestone, string? overrideAppId)
    {
        // Without a track package every counting handler would fail; count nothing and say so once.
        var service = TrackService();
        if (service is null)
        {
            ReportOnce(ref reportedNoTrackService, "No track service; counts are dropped.");
            return;
        }

        _ = service.LogCount(counter, value, new Taxonomy(kingdom, phylum, clazz, family, genus), milestone,
            sampleByUser: null, sampleRate: null, overrideFromTime: null, overrideAppId: overrideAppId);
    }

    private static TrackServiceBase? TrackService() => Game.Instance?.Track?.Service;

    private static void ReportOnce(ref bool reported, string message)
    {
        if (!reported)
        {
            reported = true;
            Log<WTrackManager>.Error(message);
        }
    }
}
