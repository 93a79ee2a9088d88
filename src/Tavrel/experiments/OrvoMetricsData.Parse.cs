/*
 * Builds the metrics record from two sources that follow different rules. The variant overload
 * reads a dictionary of texts and is strict: each variable it asks for must be present and
 * readable, or there is no record. The reader overload reads a JSON object and is lenient: an
 * absent key or a null value leaves the property as it was. Only the variant overload filters
 * levels by the player's level; the reader overload keeps each level that is not null. Both return
 * a new instance and touch no shared state.
 */
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

public partial class OrvoMetricsData
{
    /// <summary>
    /// A fresh variant; null when it has no variables, or (logged) when a key is missing or a number unreadable.
    /// The level list keeps the levels at or after <paramref name="currentLevel"/>.
    /// </summary>
    public static OrvoMetricsData? Parse(string? variant, Dictionary<string, string>? OrvoDict, long currentLevel)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoMetricsData>(OrvoDict);
        var data = new OrvoMetricsData { Variant = variant };
        // The chain stops at the first variable that fails, so one bad variant logs one error even
        // when several are wrong. Nothing is copied into the record until the whole chain has
        // passed. The variant's name is not looked up here; it comes from the argument.
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetInt(BannerAdWaitTimeKey, out var bannerWait)
            || !values.TryGetInt(PredictionAllowanceKey, out var allowance)
            || !values.TryGetInt(InterstitialAdGapKey, out var interstitialGap)
            || !values.TryGetInt(W2EAdLoadWaitTimeKey, out var w2eWait)
            || !values.TryGetInt(AccessoryGiftGapKey, out var accessoryGap)
            || !values.TryGetInt(BossLevelGapKey, out var bossGap)
            || !values.TryGetInt(RatePopupLevelKey, out var ratePopupLevel)
            || !values.TryGetInt(FTUEBannerAdThresholdKey, out var bannerThreshold)
            || !values.TryGetInt(FTUEInterstitialAdThresholdKey, out var interstitialThreshold)
            || !values.TryGetInt(FTUEW2EAdThresholdKey, out var w2eThreshold)
            || !values.TryGetInt(EnableSkipButtonKey, out var enableSkip)
            || !values.TryGetText(LevelDataKey, out var levelText))
        {
            return null;
        }

        data.Version = version;
        data.BannerAdWaitTime = bannerWait;
        data.PredictionAllowance = allowance;
        data.InterstitialAdGap = interstitialGap;
        data.W2EAdLoadWaitTime = w2eWait;
        data.AccessoryGiftGap = accessoryGap;
        data.BossLevelGap = bossGap;
        data.RatePopupLevel = ratePopupLevel;
        data.FTUEBannerAdThreshold = bannerThreshold;
        data.FTUEInterstitialAdThreshold = interstitialThreshold;
        data.FTUEW2EAdThreshold = w2eThreshold;
        data.EnableSkipButton = enableSkip;
        // Created before the levels are read, so text that is not a usable array leaves an empty
        // list rather than null, and the variant is still returned with its other values.
        data.OrvoLevelDatalist = new List<LevelData>();
        // Reading ends at the first element that fails to parse, and the levels added before it
        // stay: if the second of three is malformed, only the first can be in the list.
        VariantArrays.ReadEach(levelText, reader =>
        {
            var level = LevelData.Parse(reader);
            // The bound is inclusive: with currentLevel 12, levels 11, 12 and 13 leave 12 and 13.
            if (level is not null && level.ID >= currentLevel) data.OrvoLevelDatalist.Add(level);
        });
        return data;
    }

    /// <summary>The metrics file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoMetricsData? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoMetricsData();
        // The loop ends when ReadKey gives null. Each branch has to consume the value of its key,
        // or the next ReadKey would start in the wrong place.
        while (reader.ReadKey() is { } key)
        {
            var name = key.ToString();
            switch (name)
            {
                // A JSON null keeps the value already held, which is 0 on a new record; if the key
                // occurs twice, the last non-null value wins. The cases below work the same way.
                case VersionKey: data.Version = reader.ReadLong() ?? data.Version; break;
                case VariantKey: data.Variant = reader.ReadString()?.ToString() ?? data.Variant; break;
                case BannerAdWaitTimeKey: data.BannerAdWaitTime = reader.ReadInt() ?? data.BannerAdWaitTime; break;
                case PredictionAllowanceKey: data.PredictionAllowance = reader.ReadInt() ?? data.PredictionAllowance; break;
                case InterstitialAdGapKey: data.InterstitialAdGap = reader.ReadInt() ?? data.InterstitialAdGap; break;
                case W2EAdLoadWaitTimeKey: data.W2EAdLoadWaitTime = reader.ReadInt() ?? data.W2EAdLoadWaitTime; break;
                case AccessoryGiftGapKey: data.AccessoryGiftGap = reader.ReadInt() ?? data.AccessoryGiftGap; break;
                case BossLevelGapKey: data.BossLevelGap = reader.ReadInt() ?? data.BossLevelGap; break;
                case RatePopupLevelKey: data.RatePopupLevel = reader.ReadInt() ?? data.RatePopupLevel; break;
                case FTUEBannerAdThresholdKey: data.FTUEBannerAdThreshold = reader.ReadInt() ?? data.FTUEBannerAdThreshold; break;
                case FTUEInterstitialAdThresholdKey: data.FTUEInterstitialAdThreshold = reader.ReadInt() ?? data.FTUEInterstitialAdThreshold; break;
                case FTUEW2EAdThresholdKey: data.FTUEW2EAdThreshold = reader.ReadInt() ?? data.FTUEW2EAdThreshold; break;
                case EnableSkipButtonKey: data.EnableSkipButton = reader.ReadInt() ?? data.EnableSkipButton; break;
                case LevelDataKey:
                    var levels = JsonReaderUtils.ParseList(reader, LevelData.Parse);
                    // Null entries are dropped because GetJsonFragmentData calls each level
                    // without a check. When ParseList gives null the property stays null, unlike
                    // in the variant overload.
                    if (levels is not null) data.OrvoLevelDatalist = levels.Where(l => l is not null).Select(l => l!).ToList();
                    break;
                default: reader.ReadNull(); break;
            }
        }

        return data;
    }
}
