using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

/// <summary>One device's preferences, backend client and hooks; each <see cref="Run"/> is a new process over them.</summary>
public sealed class AppLoadIdFixture
{
    public InMemoryPreferences Prefs { get; } = new();

    public SessionClient Client { get; } = new();

    public TrackHooks Hooks { get; } = new();

    public List<string> Raised { get; } = new();

    public AppLoadIdFixture()
    {
        Hooks.AppLoadIdInitialized += (_, e) => Raised.Add("cold " + e.AppLoadId);
        Hooks.AppLoadIdRefreshed += (_, e) => Raised.Add("warm " + e.AppLoadId);
    }

    /// <summary>A new provider over the same store, with a recording track service in front of it.</summary>
    public RecordingTrackService Run(string? appVersion = "1.2.3", bool initializeForServer = false)
    {
        var provider = new TrackAppLoadIdProvider(Prefs, Client, Hooks, appVersion, initializeForServer);
        return new RecordingTrackService { Provider = provider };
    }

    /// <summary>The members of each count call of a batch, keyed by counter.</summary>
    public static Dictionary<string, Dictionary<string, object?>> Counts(IEnumerable<TrackCallBase> batch) =>
        batch.Select(Members).ToDictionary(m => (string)m["counter"]!, m => m);

    public static List<string> Counters(IEnumerable<TrackCallBase> batch) => batch.Select(c => (string)Members(c)["counter"]!).ToList();

    public static Dictionary<string, object?> Members(TrackCallBase call) => Members(call.SerializeData());

    public static Dictionary<string, object?> Members(TrackEventBase trackEvent) => Members(trackEvent.SerializeData());

    private static Dictionary<string, object?> Members(string memberList) =>
        (Dictionary<string, object?>)Json.Deserialize("{" + memberList + "}")!;
}
