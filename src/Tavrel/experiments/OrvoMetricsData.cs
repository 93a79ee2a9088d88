/*
 * Holds the values of the metrics experiment and writes them out as JSON. The key constants name
 * both the variables of a variant and the members of the JSON object, so changing one text affects
 * both Parse overloads and the writer together. The setters are private; the Parse overloads fill
 * them, and GetJsonFragmentData produces an object with the keys that the reader overload accepts.
 */
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The metrics experiment: advert timings, thresholds and level overrides.</summary>
public partial class OrvoMetricsData
{
    public const string VersionKey = "version";
    public const string VariantKey = "variant";
    /// <summary>
    /// The text contains "Load" although the constant's name does not; matching goes by the text.
    /// </summary>
    public const string BannerAdWaitTimeKey = "bannerAdLoadWaitTime";
    public const string PredictionAllowanceKey = "predictionAllowance";
    public const string InterstitialAdGapKey = "interstitialAdGap";
    public const string W2EAdLoadWaitTimeKey = "w2eAdLoadWaitTime";
    public const string AccessoryGiftGapKey = "accessoryGiftGap";
    public const string BossLevelGapKey = "bossLevelGap";
    public const string RatePopupLevelKey = "ratePopupLevel";
    public const string LevelDataKey = "levelData";
    public const string FTUEBannerAdThresholdKey = "ftueBannerAdThreshold";
    public const string FTUEInterstitialAdThresholdKey = "ftueInterstitialAdThreshold";
    public const string FTUEW2EAdThresholdKey = "ftueW2EAdThreshold";
    public const string EnableSkipButtonKey = "enableSkipButton";

    public long Version { get; private set; }

    public string? Variant { get; private set; }

    public int BannerAdWaitTime { get; private set; }

    public int PredictionAllowance { get; private set; }

    public int InterstitialAdGap { get; private set; }

    public int W2EAdLoadWaitTime { get; private set; }

    public int AccessoryGiftGap { get; private set; }

    public int BossLevelGap { get; private set; }

    public int RatePopupLevel { get; private set; }

    /// <summary>
    /// Null when the reader overload met no level array; the variant overload sets a list, possibly
    /// an empty one. Callers receive the list itself, so changes they make to it are also saved.
    /// </summary>
    public List<LevelData>? OrvoLevelDatalist { get; private set; }

    public int FTUEBannerAdThreshold { get; private set; }

    public int FTUEInterstitialAdThreshold { get; private set; }

    public int FTUEW2EAdThreshold { get; private set; }

    /// <summary>
    /// Read as a whole number, not a flag: a variant holding "true" here is rejected entirely.
    /// </summary>
    public int EnableSkipButton { get; private set; }

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        // Counts the members written below: thirteen Put calls plus the level array. Adding or
        // removing a member changes this number too.
        json.ObjectBegin(14);
        json.Put(VersionKey, Version);
        json.Put(VariantKey, Variant);
        json.Put(PredictionAllowanceKey, PredictionAllowance);
        json.Put(BannerAdWaitTimeKey, BannerAdWaitTime);
        json.Put(InterstitialAdGapKey, InterstitialAdGap);
        json.Put(W2EAdLoadWaitTimeKey, W2EAdLoadWaitTime);
        json.Put(AccessoryGiftGapKey, AccessoryGiftGap);
        json.Put(BossLevelGapKey, BossLevelGap);
        json.Put(RatePopupLevelKey, RatePopupLevel);
        json.Put(FTUEBannerAdThresholdKey, FTUEBannerAdThreshold);
        json.Put(FTUEInterstitialAdThresholdKey, FTUEInterstitialAdThreshold);
        json.Put(FTUEW2EAdThresholdKey, FTUEW2EAdThreshold);
        json.Put(EnableSkipButtonKey, EnableSkipButton);
        json.ObjectKey(LevelDataKey);
        // A null list is written as an empty array. The length is given up front and matches the
        // loop, which writes one element per level.
        json.ArrayBegin(OrvoLevelDatalist?.Count ?? 0);
        if (OrvoLevelDatalist is not null)
        {
            foreach (var level in OrvoLevelDatalist) json.Write(level.GetLocalSaveableData());
        }

        json.ArrayEnd();
        json.ObjectEnd();
        return json;
    }
}
