/*
 * Builds the default variant table that ExperimentEndpoints copies when it is constructed. Every
 * variable is a text, numbers and booleans included, and the two structured ones, "levelData" and
 * "localNotificationsData", hold whole JSON arrays serialised beforehand. A client therefore
 * parses those values a second time, after the reply itself.
 */
using System.Text.Json;

namespace LocalBackend.Experiments;

/// <summary>Variant "A" of each of the game's six experiments, with every variable its parser requires.</summary>
public static class GameExperiments
{
    // The first level as its level file has it, so the override changes nothing the game ships with.
    private static readonly string LevelOne = JsonSerializer.Serialize(new[]
    {
        new
        {
            // The serialiser writes these member names as the JSON keys just as spelled, so
            // renaming one changes the payload.
            id = 1, type = "regular", answer = "circle", image_file_name = "circle", hint_file_name = "circle", first_hint_unlock_type = 0,
            second_hint_unlock_type = 0, prediction_allowance = 0, ai_model_file_name = "",
        },
    });

    private static readonly string Reminders = JsonSerializer.Serialize(new[]
    {
        new
        {
            // The outer array stays even for a single reminder: the text starts with "[", not "{".
            id = "REVISIT_LN", platform = 1,
            message = new { title = new { en_us = "Your pencil misses you" }, subtext = new { en_us = "A new word is waiting." } },
            trigger = new[] { 86400 },
        },
    });

    /// <summary>
    /// Must stay below LevelOne and Reminders: static initialisers run in textual order, so above
    /// them it would store null for both texts. "ratePopupLevel" stands under both "plx_metrics"
    /// and "plx_ratepopup", and nothing keeps the two values equal when one is edited.
    /// </summary>
    public static IReadOnlyDictionary<string, ExperimentVariant> Variants { get; } = new Dictionary<string, ExperimentVariant>
    {
        ["plx_metrics"] = new("A", new Dictionary<string, string>
        {
            ["version"] = "1", ["bannerAdLoadWaitTime"] = "5", ["predictionAllowance"] = "3", ["interstitialAdGap"] = "3",
            ["w2eAdLoadWaitTime"] = "5", ["accessoryGiftGap"] = "8", ["bossLevelGap"] = "10", ["ratePopupLevel"] = "5",
            ["ftueBannerAdThreshold"] = "3", ["ftueInterstitialAdThreshold"] = "5", ["ftueW2EAdThreshold"] = "5", ["enableSkipButton"] = "1",
            ["levelData"] = LevelOne,
        }),
        ["plx_local_notifications"] = new("A", new Dictionary<string, string>
        {
            ["version"] = "1", ["enabled"] = "true", ["localNotificationsData"] = Reminders,
        }),
        ["plx_ratepopup"] = new("A", new Dictionary<string, string> { ["version"] = "1", ["ratePopupLevel"] = "5", ["recurrenceGap"] = "10" }),
        ["plx_adcontrols"] = new("A", new Dictionary<string, string> { ["version"] = "1", ["tracingAdBypassEnabled"] = "false" }),
        ["plx_prediction_texts"] = new("A", new Dictionary<string, string>
        {
            ["version"] = "1", ["predictionTextsStartLevel"] = "3", ["predictionTextsRecurrenceGap"] = "4",
        }),
        ["plx_currency"] = new("A", new Dictionary<string, string>
        {
            ["version"] = "1", ["skipBalance"] = "3", ["hintBalance"] = "3", ["answerBalance"] = "3", ["enableLevelCompletionGiftGrant"] = "true",
        }),
    };
}
