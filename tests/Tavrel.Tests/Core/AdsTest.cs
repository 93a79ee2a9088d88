using System.Globalization;
using Platform.Ads;
using Platform.Engine;
using Platform.Engine.Web;
using Tavrel.Core;
using Tavrel.Tests.Experiments;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Core;

/// <summary>
/// An ad manager in a scene with the ads SDK stand-in (bound to its initialised notification), the routine host, the
/// network watch, the game manager and the counters, as the game wires them.
/// </summary>
public abstract class AdsTest : GameWorldTest
{
    private float startTime;

    protected AdsTest()
    {
        AdManager.ResetSharedState();
        Root.UpdateManagerValue = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        Root.CoroutineManagerValue = new EngineObject("CoroutineManager").AddComponent<CoroutineManager>();
        Root.NetworkManagerValue = new NetworkManager();
        Root.LocalDataManagerValue = new LocalDataManager();
        Root.GameManagerValue = GameManager;
        Root.WTrackManagerValue = new WTrackManager();
        Sdk = new EngineObject("AdsSdk").AddComponent<AdsSdk>();
        Ads = new EngineObject("AdManager").AddComponent<AdManager>();
        Sdk.Initialized += Ads.OnMopubSDKInitialized;
        Root.AdManagerValue = Ads;
    }

    protected GameManager GameManager { get; } = new(null);

    protected AdsSdk Sdk { get; }

    protected AdManager Ads { get; }

    /// <summary>Seconds of game time since the last <see cref="Start"/>.</summary>
    protected float Elapsed => World.Clock.Time - startTime;

    /// <summary>
    /// Brings the scene up (the SDK initialised unless told otherwise, the network watch following the device), then
    /// lets the metrics variant arrive with the given advert parameters, which loads the adverts.
    /// </summary>
    protected void Start(int bannerWait, int interstitialGap, int w2eWait, int ftueBannerThreshold = 0, long level = 1, bool initialize = true, bool online = true)
    {
        File.WriteAllText(DataFolder + "/playerData.json", $"{{\"current_level\":{level}}}");
        AddManifest();
        GameManager.Initialize();
        Sdk.InitializeOnStart = initialize;
        DeviceNetwork.Reachability = online ? Reachability.LocalAreaNetwork : Reachability.None;
        Frames(2);
        var variables = VariantParserTests.Metrics();
        variables["bannerAdLoadWaitTime"] = bannerWait.ToString(CultureInfo.InvariantCulture);
        variables["interstitialAdGap"] = interstitialGap.ToString(CultureInfo.InvariantCulture);
        variables["w2eAdLoadWaitTime"] = w2eWait.ToString(CultureInfo.InvariantCulture);
        variables["ftueBannerAdThreshold"] = ftueBannerThreshold.ToString(CultureInfo.InvariantCulture);
        startTime = World.Clock.Time;
        GameManager.OnOrvoGameMetricsLoaded(ScriptedOrvo.Assignment("plx_metrics", "A", variables));
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.RunFrame(0.1f);
    }

    protected void Seconds(float seconds) => Frames((int)Math.Round(seconds * 10));

    protected IReadOnlyList<AdsCall> Calls(string method) => Sdk.Calls.Where(c => c.Method == method).ToList();

    /// <summary>Runs frames for the given time and gives the time of each new call of the method, from <see cref="Start"/>.</summary>
    protected List<float> TimesOf(string method, float seconds)
    {
        var times = new List<float>();
        var seen = 0;
        void Look()
        {
            for (var n = Calls(method).Count; seen < n; seen++) times.Add(Elapsed);
        }

        Look();
        var until = Elapsed + seconds;
        while (Elapsed < until)
        {
            World.RunFrame(0.1f);
            Look();
        }

        return times;
    }

    /// <summary>Counts as "counter value kingdom|phylum|class|family|genus milestone override".</summary>
    protected IReadOnlyList<string> CountTexts(string? counter = null) => Counts
        .Where(c => counter is null || c.Counter == counter)
        .Select(c => $"{c.Counter} {c.Value} {c.Taxonomy!.Kingdom}|{c.Taxonomy.Phylum}|{c.Taxonomy.Class}|{c.Taxonomy.Family}|{c.Taxonomy.Genus} {c.Attribute} {c.OverrideAppId}")
        .ToList();

    public override void Dispose()
    {
        AdManager.ResetSharedState();
        DeviceNetwork.Reset();
        base.Dispose();
    }
}
