/*
 * Turns experiment variants into the game's live parameters and keeps them for later starts. Each
 * callback parses its variant, stops on a null record so the values in force stay, copies the
 * record into the fields and then passes it to LocalDataManager to save. Initialize runs
 * OverrideWithLocalData after the designer defaults, so stored records win over the manifest until
 * a fresh variant replaces them.
 */
using Tavrel.Models;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

public partial class GameManager
{
    public void OnOrvoGameMetricsLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoMetricsData.Parse(result.Variant, result.Variables, CurrentLevel());
        if (record is null) return;
        // With true, the level overrides do not touch the level in play; GetCurrentLevelData
        // applies the stored record's list when it next loads the level.
        UpdateGameParams(record, true);
        Game.Instance?.LocalDataManager?.SaveOrvoDataIntoLocal(record);
        // A wait of 0 counts as set but a gap of 0 does not: waits of -1 with a gap of 0 load
        // nothing, while the same waits with a gap of 30 load the adverts.
        if (record.BannerAdWaitTime >= 0 || record.InterstitialAdGap > 0 || record.W2EAdLoadWaitTime >= 0)
        {
            AdManager.Instance?.LoadAds();
        }
    }

    public void OnOrvoRatePopupLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoRatePopup.Parse(result.Variant, result.Variables);
        if (record is null) return;
        UpdateRatePopupParams(record);
        Game.Instance?.LocalDataManager?.SaveOrvoRatePopupIntoLocal(record);
    }

    public void OnOrvoAdControlsLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoAdControls.Parse(result.Variant, result.Variables);
        if (record is null) return;
        UpdateAdControlParams(record);
        Game.Instance?.LocalDataManager?.SaveOrvoAdControlsDataIntoLocal(record);
    }

    public void OnOrvoPredictionTextsLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoPredictionTexts.Parse(result.Variant, result.Variables);
        if (record is null) return;
        UpdtatePredictionTextsParams(record);
        Game.Instance?.LocalDataManager?.SaveOrvoPredictionTextsDataIntoLocal(record);
    }

    public void OnOrvoCurrencyDataLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoCurrencyData.Parse(result.Variant, result.Variables);
        if (record is null) return;
        UpdateCurrencyParams(record);
        Game.Instance?.LocalDataManager?.SaveOrvoCurrencyDataIntoLocal(record);
        // Takes the raw result because the balances are parsed from its variables, not from the
        // record. A null record returns above, so it also holds back the grant.
        GrantStartingBalances(result);
    }

    /// <summary>Applies the stored records whose version is above 0, in the experiments' order.</summary>
    private void OverrideWithLocalData()
    {
        var local = Game.Instance?.LocalDataManager;
        if (local is null) return;
        // The pattern fails on a null record as well as on a version of 0 or less, leaving the
        // values in force. The current level must already be loaded, as Initialize sees to, or the
        // level overrides are dropped.
        if (local.OrvoMetricsData is { Version: > 0 } metrics) UpdateGameParams(metrics, false);
        if (local.OrvoLocalNotifications is { Version: > 0 } notifications) Game.Instance?.LocalNotificationManager?.UpdateLocalNotificationParams(notifications);
        if (local.OrvoRatePopup is { Version: > 0 } ratePopup) UpdateRatePopupParams(ratePopup);
        if (local.OrvoAdControls is { Version: > 0 } adControls) UpdateAdControlParams(adControls);
        if (local.OrvoPredictionTexts is { Version: > 0 } predictionTexts) UpdtatePredictionTextsParams(predictionTexts);
        if (local.OrvoCurrencyData is { Version: > 0 } currency) UpdateCurrencyParams(currency);
    }

    /// <summary>The record's advert timings and thresholds, then its level overrides; its allowance and rate level are not applied.</summary>
    private void UpdateGameParams(OrvoMetricsData data, bool isOrvoCallback)
    {
        version = data.Version;
        // ApplyDesignerDefaults sets neither this nor w2eAdLoadWaitTime, so both hold their
        // earlier values until a metrics record arrives.
        bannerAdWaitTime = data.BannerAdWaitTime;
        interstitialAdGap = data.InterstitialAdGap;
        w2eAdLoadWaitTime = data.W2EAdLoadWaitTime;
        accessoryGiftGap = data.AccessoryGiftGap;
        bossLevelGap = data.BossLevelGap;
        ftueBannerAdThreshold = data.FTUEBannerAdThreshold;
        ftueInterstitialAdThreshold = data.FTUEInterstitialAdThreshold;
        ftueW2EAdThreshold = data.FTUEW2EAdThreshold;
        enableSkipButton = data.EnableSkipButton;
        UpdateLevelData(data.OrvoLevelDatalist, isOrvoCallback);
    }

    private void UpdateRatePopupParams(OrvoRatePopup data)
    {
        rateVersion = data.Version;
        ratePopupLevel = data.RatePopupLevel;
        recurrenceGap = data.RecurrenceGap;
    }

    private void UpdateAdControlParams(OrvoAdControls data) => tracingAdsBypassEnabled = data.TracingAdBypassEnabled;

    private void UpdtatePredictionTextsParams(OrvoPredictionTexts data)
    {
        predictionTextsStartLevel = data.PredictionTextsStartLevel;
        predictionTextsRecurrenceGap = data.PredictionTextsRecurrenceGap;
    }

    private void UpdateCurrencyParams(OrvoCurrencyData data) => enableLevelCompletionGiftGrant = data.EnableLevelCompletionGiftGrant;
}
