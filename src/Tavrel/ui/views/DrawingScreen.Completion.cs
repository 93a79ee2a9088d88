/*
 * Runs the end of a level and the step to the next one, and fits the layout to tablets and long
 * screens. ShowCurrentLevelCompletedUI locks the drawing, may show the rate prompt and opens
 * either the gift or the confetti popup. Closing that popup starts a short wait, after which
 * OnNextLevelButtonClicked clears the screen and raises OnCurrentLevelCompleted. A skipped level
 * enters at OnNextLevelButtonClicked directly. The lock set here lasts until InitNextLevel lifts
 * it.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Popups;

namespace Tavrel.UI.Views;

public partial class DrawingScreen
{
    /// <summary>The end of a level: drawing stops, then the rate prompt and the gift or the celebration.</summary>
    public void ShowCurrentLevelCompletedUI(LevelData levelData, int ratePopupLevel)
    {
        StopAllPredictionCoroutines?.Invoke();
        SetTouches(false);
        if (clearButton is not null)
        {
            clearButton.Enabled = false;
        }

        screenSettings.HintButtonObj?.SetActive(false);
        screenSettings.TrashButtonObj?.SetActive(false);
        screenSettings.FTUETextObj?.SetActive(false);
        ShowRatePopup(levelData);
        // The gift needs both the switch and gift data for this level. Just one of the two popups
        // opens, so the step to the next level is started once.
        if (GameManager.Instance?.EnableLevelCompletionGiftGrant == true && CurrencyManager.Instance?.GetGiftDataForLevel((int)levelData.ID) is not null)
        {
            StartLevelCompletionGift(levelData.ID);
        }
        else
        {
            StartLevelCompletedCelebration(levelData);
        }

        Sound(SoundManager.SoundName.SUCCESS);
        StopHandImageCoroutine();
        // Ends the hand loops and blocks late guesses until SetUIForLevel clears the flag.
        // StartNextLevel does not test it, so the move to the next level still goes ahead.
        isCurrentScreenChanged = true;
    }

    /// <summary>The rate prompt after levels R, R + G, R + 2G and so on; a gap of 0 switches it off.</summary>
    public void ShowRatePopup(LevelData levelData)
    {
        var level = levelData.ID;
        var game = GameManager.Instance;
        var first = game?.RatePopupLevel ?? 0;
        var gap = game?.RecurrenceGap ?? 0;
        // With a first level of 5 and a gap of 10 the prompt comes after levels 5, 15 and 25. The
        // gap is tested before the remainder, so a gap of 0 never reaches the division.
        if (level >= first && gap != 0 && (level - first) % gap == 0)
        {
            Count("Rating_popup", "shown", string.Empty, string.Empty, string.Empty);
            PopupManager.Instance?.Show("rate", null, null);
        }
    }

    public void StartLevelCompletionGift(long levelId) =>
        PopupManager.Instance?.Show("level_completion_gift", new object[] { (int)levelId }, OnLevelCompletionGiftPopupClosed);

    public void StartLevelCompletedCelebration(LevelData levelData)
    {
        PopupManager.Instance?.Show("confetti", new object[] { levelData.Answer, levelData.ID }, OnConfettiPopupClosed);
        Count("show_success", string.Empty, UICounts.Phase, string.Empty, string.Empty);
        Count("complete", "drawing", levelData.Answer, string.Empty, string.Empty);
    }

    public void OnLevelCompletionGiftPopupClosed(bool cancelled, object[]? outData) => animationCoroutinesList.Add(StartOnHost(StartNextLevel(0.2f)));

    /// <summary>
    /// Cancelled or not, closing leads to the next level. The handle goes into the list so that
    /// leaving the screen during the wait also cancels the step.
    /// </summary>
    public void OnConfettiPopupClosed(bool cancelled, object[]? outData) => animationCoroutinesList.Add(StartOnHost(StartNextLevel(0.2f)));

    public IEnumerator StartNextLevel(float waitDuration)
    {
        yield return new WaitSeconds(waitDuration);
        OnNextLevelButtonClicked(false);
    }

    public void OnNextLevelButtonClicked(bool isLevelSkip)
    {
        if (!isLevelSkip)
        {
            Count("next", "click", UICounts.Phase, string.Empty, string.Empty);
            Sound(SoundManager.SoundName.BUTTON);
        }

        // When StartNextLevel is the caller, its own handle is among those stopped here; the rest
        // of this method still runs, being already under way.
        StopAllAnimationCoroutines();
        // Clears before the callback, so a handler that sets up the next level does not have its
        // guess line wiped afterwards.
        OnTrashClicked(true);
        OnCurrentLevelCompleted?.Invoke(isLevelSkip);
    }

    /// <summary>
    /// The factors multiply the current sizes, so a second call would shrink the layout again: a
    /// drawing area 1000 high becomes 830, then about 689.
    /// </summary>
    public void AdjustTabletUI()
    {
        if (guessImage is not null)
        {
            Scale(guessImage, 1f, 0.81f);
            guessImage.AnchoredPosition = new Vector2(guessImage.AnchoredPosition.X, guessImage.AnchoredPosition.Y * 0.81f);
        }

        if (drawingArea is not null)
        {
            Scale(drawingArea, 1f, 0.83f);
            drawingArea.AnchoredPosition = new Vector2(drawingArea.AnchoredPosition.X, 0f);
        }

        if (screenSettings.AnswerImageObj?.GetComponent<UIRectangle>() is { } answer)
        {
            answer.AnchoredPosition += new Vector2(0f, 60f);
        }
    }

    /// <summary>
    /// Like the tablet layout this scales the current sizes and must not run twice. The picture
    /// grows by 1.1 in height, but its vertical offset only by 1.05.
    /// </summary>
    public void AdjustLongScreenUI()
    {
        if (guessImage is not null)
        {
            Scale(guessImage, 1f, 1.1f);
            guessImage.AnchoredPosition = new Vector2(guessImage.AnchoredPosition.X, guessImage.AnchoredPosition.Y * 1.05f);
        }

        if (drawingArea is not null)
        {
            Scale(drawingArea, 1f, 1.11f);
        }

        if (screenSettings.BackButton?.Owner.GetComponent<UIRectangle>() is { } back)
        {
            Scale(back, 0.75f, 0.75f);
        }

        if (screenSettings.SkipButtonObj?.GetComponent<UIRectangle>() is { } skip)
        {
            Scale(skip, 0.78f, 0.78f);
        }

        if (skipButtonW2E is not null)
        {
            Scale(skipButtonW2E, 0.8f, 0.8f);
        }
    }

    /// <summary>
    /// A factor of 1 leaves that side alone: (600, 400) with 1 and 0.81 becomes (600, 324).
    /// </summary>
    private static void Scale(UIRectangle rect, float width, float height) =>
        rect.SizeDelta = new Vector2(rect.SizeDelta.X * width, rect.SizeDelta.Y * height);
}
