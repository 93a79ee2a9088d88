/*
 * Fills the guess line with the solved word, a wrong-guess message or a text at the start of some
 * levels. SetPredictedText handles guesses and SetLevelStartPredictionText the level start. Both
 * take random lines from a working list that loses each line as it is used and is refilled from
 * the full list when it runs out.
 */
using Tavrel.Core;
using Tavrel.UI.Core;

namespace Tavrel.UI.Views;

public partial class DrawingScreen
{
    public void SetPredictedText(string prediction, string currentWord)
    {
        // A guess that arrives after the level has ended or the player has gone back is dropped.
        if (isCurrentScreenChanged || string.IsNullOrEmpty(prediction))
        {
            return;
        }

        // The comparison is exact, with case and underscores, before the text is made readable:
        // "hot_dog" is shown as "HOT DOG".
        if (string.Equals(currentWord, prediction, StringComparison.Ordinal))
        {
            ShowGuess(prediction.Replace('_', ' ').ToUpperInvariant(), 55);
            return;
        }

        var message = GetRandomErrorMessage(prediction);
        // A message of 26 characters keeps size 55; from 27 on it drops to 40.
        ShowGuess(message, message.Length > 26 ? 40 : 55);
        Count("show_error", prediction, UICounts.Phase, string.Empty, string.Empty);
    }

    /// <summary>A wrong-guess message with the guess in it; every template is used once before any is used again.</summary>
    public string GetRandomErrorMessage(string prediction)
    {
        if (errorTrimmedList.Count == 0)
        {
            CopyErrorMessages();
        }

        // Still empty after the refill means there are no templates at all, so the bare guess is
        // shown.
        if (errorTrimmedList.Count == 0)
        {
            return prediction.Replace('_', ' ');
        }

        var index = new Random().Next(errorTrimmedList.Count);
        var template = errorTrimmedList[index];
        errorTrimmedList.RemoveAt(index);
        // The placeholder must be filled first, since turning underscores into spaces would
        // destroy it.
        return template.Replace("___", prediction, StringComparison.Ordinal).Replace('_', ' ');
    }

    public void CopyErrorMessages() => errorTrimmedList.AddRange(errorMessages);

    public void SetLevelStartPredictionText()
    {
        var level = currentLevelData.ID;
        // Levels up to this threshold are left to the first-time steps, which write their own
        // guess line.
        if (level <= (AssetManifest.Instance?.InstructionPopupFtueAppearanceLevelThreshold ?? 0))
        {
            return;
        }

        var texts = LocalDataManager.Instance?.OrvoPredictionTexts;
        var gap = texts?.PredictionTextsRecurrenceGap ?? 0;
        var start = texts?.PredictionTextsStartLevel ?? 0;
        // With start 10 and gap 5, levels 10, 15 and 20 get a text. The gap is tested first, so
        // the remainder never divides by zero.
        if (gap <= 0 || level < start || (level - start) % gap != 0)
        {
            return;
        }

        ShowGuess(GetRandomPredictionTexts(), 55);
    }

    public string GetRandomPredictionTexts()
    {
        if (predictionTrimmedList.Count == 0)
        {
            CopyPredictionTexts();
        }

        if (predictionTrimmedList.Count == 0)
        {
            return string.Empty;
        }

        var index = new Random().Next(predictionTrimmedList.Count);
        var text = predictionTrimmedList[index];
        predictionTrimmedList.RemoveAt(index);
        return text;
    }

    public void CopyPredictionTexts() => predictionTrimmedList.AddRange(predictionTexts);
}
