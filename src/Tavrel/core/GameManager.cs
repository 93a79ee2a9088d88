using Tavrel.Models;
using Tavrel.UI.Core;
using Wevra.Hublon.Core;
using Wevra.Wdk.Services.Common;

namespace Tavrel.Core;

/// <summary>
/// The game's tunable parameters, the number of levels, the current level with its classifier settings and the
/// player id. Parameters start from the designer's manifest, are overridden by the stored experiment records and
/// replaced again by fresh experiment variants. Main thread only.
/// </summary>
public partial class GameManager : IDisposable
{
    private readonly ServiceClientBase? serviceClient;
    private long version;
    private int bannerAdWaitTime;
    private int interstitialAdGap;
    private int w2eAdLoadWaitTime;
    private int accessoryGiftGap;
    private int bossLevelGap;
    private int ratePopupLevel;
    private int ftueBannerAdThreshold;
    private int ftueInterstitialAdThreshold;
    private int ftueW2EAdThreshold;
    private int totalNumberOfLevels;
    private int enableSkipButton;
    private long rateVersion;
    private int recurrenceGap;
    private int predictionTextsStartLevel;
    private int predictionTextsRecurrenceGap;
    private bool enableLevelCompletionGiftGrant;
    private bool tracingAdsBypassEnabled;
    private LevelData? currentLevelData;
    private AISettings? currentAISettings;

    public GameManager(ServiceClientBase? serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public static GameManager? Instance => Game.Instance.GameManager;

    public long Version => version;

    public int BannerAdWaitTime => bannerAdWaitTime;

    public int InterstitialAdGap => interstitialAdGap;

    public int W2EAdLoadWaitTime => w2eAdLoadWaitTime;

    public int AccessoryGiftGap => accessoryGiftGap;

    public int BossLevelGap => bossLevelGap;

    public int RatePopupLevel => ratePopupLevel;

    public int FTUEBannerAdThreshold => ftueBannerAdThreshold;

    public int FTUEInterstitialAdThreshold => ftueInterstitialAdThreshold;

    public int FTUEW2EAdThreshold => ftueW2EAdThreshold;

    public int TotalNumberOfLevels => totalNumberOfLevels;

    public int EnableSkipButton => enableSkipButton;

    public int RecurrenceGap => recurrenceGap;

    public bool TracingAdsBypassEnabled => tracingAdsBypassEnabled;

    public int PredictionTextsStartLevel => predictionTextsStartLevel;

    public int PredictionTextsRecurrenceGap => predictionTextsRecurrenceGap;

    public bool EnableLevelCompletionGiftGrant => enableLevelCompletionGiftGrant;

    public Pid PlayerID { get; private set; }

    /// <summary>The level it holds, as last loaded: reading it parses nothing and applies no metrics.</summary>
    public LevelData? CurrentLevelData => currentLevelData;

    /// <summary>Reloads every local file and recomputes the parameters, the level count and the current level from scratch.</summary>
    public void Initialize()
    {
        var root = Game.Instance;
        var manifest = AssetManifest.Instance;
        if (manifest?.AdManager is { } adManager) root?.SetAdManager(adManager);

        var local = root?.LocalDataManager;
        local?.LoadLocalData();
        ApplyPlayerId(root, local);

        if (manifest is not null) ApplyDesignerDefaults(manifest);
        totalNumberOfLevels = GetTotalNumberOfLevels();

        SkipUnplayableLevels();
        if (FindCurrentLevel(out var chapter, out var level))
        {
            currentLevelData = level;
            currentAISettings = new AISettings { modelFileName = chapter.modelName, predictionAllowance = chapter.predictionAllowance };
        }

        OverrideWithLocalData();
        ApplySoundSetting(root, local);
    }

    /// <summary>True while the player is on levels 1 to 4, the first-time experience.</summary>
    public bool IsFTUE() => CurrentLevel() < 5;

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Once the sign-in has finished: a player file that holds no id yet takes the session's.</summary>
    internal void SavePlayerIdOnceSignedIn() => ApplyPlayerId(Game.Instance, Game.Instance?.LocalDataManager);

    // The session's id is taken only once the sign-in gave it one: an empty id is not saved (it would make a player
    // file holding nothing yet), and the call after the sign-in saves the real one.
    private void ApplyPlayerId(HublonBase? root, LocalDataManager? local)
    {
        var stored = local?.PlayerData?.ID ?? 0;
        if (stored == 0)
        {
            var session = serviceClient?.Session;
            if (session is null || local is null || !session.HasPlayerId || session.PlayerId.Value <= 0) return;
            PlayerID = session.PlayerId;
            local.SavePlayerID(PlayerID);
        }
        else if (stored > 0)
        {
            PlayerID = new Pid(stored);
        }
    }

    private void ApplyDesignerDefaults(AssetManifest manifest)
    {
        version = manifest.LocalVersion;
        interstitialAdGap = manifest.InterstitialAdGap;
        accessoryGiftGap = manifest.AccessoryGiftGap;
        bossLevelGap = manifest.BossLevelGap;
        ratePopupLevel = manifest.RatePopupLevel;
        ftueBannerAdThreshold = manifest.FTUEBannerAdThreshold;
        ftueInterstitialAdThreshold = manifest.FTUEInterstitialAdThreshold;
        ftueW2EAdThreshold = manifest.FTUEW2EAdThreshold;
        enableSkipButton = manifest.EnableSkipButton;
        tracingAdsBypassEnabled = false;
        predictionTextsStartLevel = manifest.PredictionTextsStartLevel;
        predictionTextsRecurrenceGap = manifest.PredictionTextsRecurrenceGap;
        enableLevelCompletionGiftGrant = manifest.EnableLevelCompletionGiftGrant;
    }

    private static void ApplySoundSetting(HublonBase? root, LocalDataManager? local)
    {
        var sources = root?.SoundManager?.GetAudioSource();
        if (sources is null || local?.PlayerData is not { } player) return;
        foreach (var source in sources)
        {
            if (source.IsAlive) source.Mute = !player.isSoundActive;
        }
    }

    private static long CurrentLevel() => Game.Instance?.LocalDataManager?.PlayerData?.CurrentLevelID ?? 1;
}
