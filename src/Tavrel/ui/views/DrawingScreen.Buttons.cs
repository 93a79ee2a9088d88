/*
 * Handles the hint, answer, skip, trash and back buttons and the badges that show what the player
 * can spend. Clicks stop running work, play a sound and mostly raise the callbacks given to Init,
 * while the other methods show the result: a popup, the answer picture or the next level. The
 * player's saved level state decides whether the shared hint button offers a hint or an answer, so
 * methods that change that state refresh the button or its badge afterwards.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;

namespace Tavrel.UI.Views;

public partial class DrawingScreen
{
    /// <summary>The hint button is the answer button once the hint is revealed; it never carries both listeners.</summary>
    public void SetHintButton()
    {
        var button = screenSettings.HintButtonObj;
        // Missing player data counts as not guessed, so the button falls back to the hint.
        var state = LocalDataManager.Instance?.PlayerData?.CurrentLevelState ?? PlayerData.CurrentLevelStateType.NOT_GUESSED;
        var (picture, listener) = state switch
        {
            PlayerData.CurrentLevelStateType.NOT_GUESSED => ("Sprites/hint", (Action)OnHintButtonClicked),
            PlayerData.CurrentLevelStateType.HINT_REVEALED or PlayerData.CurrentLevelStateType.ANSWER_REVEALED => ("Sprites/answer", OnAnswerButtonClicked),
            _ => (null, null),
        };
        // Any other state gives no picture and no listener: the button keeps what it had, and only
        // the badge call below still runs.
        if (button is not null && picture is not null && listener is not null)
        {
            if (button.GetComponent<UIImage>() is { } image && PackagedResources.Load<Sprite>(picture) is { } sprite)
            {
                image.Sprite = sprite;
            }

            if (button.GetComponent<UIButton>() is { } click)
            {
                // Both listeners are removed first because this runs at every level start and
                // again after a hint. Otherwise listeners would pile up and one tap would raise
                // the callback several times.
                click.OnClick.RemoveListener(OnHintButtonClicked);
                click.OnClick.RemoveListener(OnAnswerButtonClicked);
                click.OnClick.AddListener(listener);
            }
        }

        SetHintBalance();
    }

    public void SetSkipBalance() => SetBalanceUI(Balances()?.SkipBalance ?? 0, screenSettings.skipBalanceObj, skipButtonAd);

    public void SetHintBalance()
    {
        // Hint and answer share one badge object, so the level state picks which balance it shows.
        // Change the state before calling this, or the old balance is drawn.
        switch (LocalDataManager.Instance?.PlayerData?.CurrentLevelState ?? PlayerData.CurrentLevelStateType.NOT_GUESSED)
        {
            case PlayerData.CurrentLevelStateType.NOT_GUESSED:
                SetBalanceUI(Balances()?.HintBalance ?? 0, screenSettings.hintBalanceObj, hintButtonAd);
                break;
            case PlayerData.CurrentLevelStateType.HINT_REVEALED or PlayerData.CurrentLevelStateType.ANSWER_REVEALED:
                SetBalanceUI(Balances()?.AnswerBalance ?? 0, screenSettings.hintBalanceObj, hintButtonAd);
                break;
        }
    }

    /// <summary>The balance badge with its number, or, at or above the advert threshold with nothing to spend, the advert badge.</summary>
    public void SetBalanceUI(int balance, EngineObject? badge, EngineObject? adBadge)
    {
        var level = currentLevelData.ID;
        var threshold = GameManager.Instance?.FTUEW2EAdThreshold ?? 0;
        // With a threshold of 5, level 3 with balance 2 shows neither badge, level 5 with balance
        // 0 shows the advert badge, and level 5 with balance 2 shows the number.
        if (balance <= 0 || level < threshold)
        {
            badge?.SetActive(false);
            adBadge?.SetActive(level >= threshold);
            return;
        }

        badge?.SetActive(true);
        if (badge?.GetComponentsInChildren<UIText>(true).FirstOrDefault() is { } text)
        {
            text.Text = balance.ToString(CultureInfo.InvariantCulture);
        }

        adBadge?.SetActive(false);
    }

    public void OnHintButtonClicked()
    {
        isHintButtonClicked = true;
        Sound(SoundManager.SoundName.BUTTON);
        OnHintButtonClick?.Invoke();
    }

    public void OnAnswerButtonClicked()
    {
        isHintButtonClicked = true;
        Sound(SoundManager.SoundName.BUTTON);
        // The answer button raises the same callback as the hint button, so a handler has to tell
        // the two apart by the level state. Only this one stops the hand animations first.
        StopAllAnimationCoroutines();
        OnHintButtonClick?.Invoke();
    }

    public void OnSkipButtonClicked()
    {
        StopAllPredictionCoroutines?.Invoke();
        Sound(SoundManager.SoundName.BUTTON);
        OnSkipButtonClick?.Invoke();
    }

    /// <summary>Clears the drawing, unless a recognition is pending: then the controller clears it when the wait ends.</summary>
    public void OnTrashClicked(bool isAutoTriggered)
    {
        // Set before the pending check so that it stays true on the early return and records the
        // request. That return also skips the sound and the count; the full path clears the flag
        // at its end.
        isTrashButtonClicked = true;
        if (isDelayBeforePassingToModel)
        {
            return;
        }

        // Clears made by the code itself, from RevealAnswer and OnNextLevelButtonClicked, stay
        // silent and are not counted as a player's erase.
        if (!isAutoTriggered)
        {
            Sound(SoundManager.SoundName.BUTTON);
            Count("erase", "click", UICounts.Phase, string.Empty, string.Empty);
        }

        Reset();
        StopHandImageCoroutine();
        StopAllPredictionCoroutines?.Invoke();
        isTrashButtonClicked = false;
    }

    public void OnBackButtonClicked()
    {
        StopAllPredictionCoroutines?.Invoke();
        Count("back", "click", UICounts.Phase, string.Empty, string.Empty);
        Sound(SoundManager.SoundName.BUTTON);
        // Ends the hand loops, which test this flag each frame, and makes SetPredictedText drop a
        // guess that arrives late.
        isCurrentScreenChanged = true;
        PopupManager.Instance?.CloseActivePopup(true);
        Reset();
        // Comes after the popup is closed, so that a coroutine its close handler has added to the
        // list by then is stopped too.
        StopAllAnimationCoroutines();
        Game.Instance?.GameStateManager?.Pop(null, true);
    }

    /// <summary>The hint popup with the word of <paramref name="level"/>, by default the level on the screen.</summary>
    public void ShowHintPopup(string earnStatus, LevelData? level = null)
    {
        // Answers are stored with underscores, so "hot_dog" is shown as "hot dog".
        var answer = (level ?? currentLevelData).Answer;
        StopAllAnimationCoroutines();
        Sound(SoundManager.SoundName.HINT);
        // Closed once the level it was opened on is over (a stroke under way completed it), it reveals nothing on
        // the level after.
        var openedOn = LocalDataManager.Instance?.PlayerData?.CurrentLevelID;
        PopupManager.Instance?.Show("hint", new object[] { answer.Replace('_', ' '), earnStatus }, (cancelled, outData) =>
        {
            if (LocalDataManager.Instance?.PlayerData?.CurrentLevelID == openedOn)
            {
                OnHintPopupClosed(cancelled, outData);
            }
        });
    }

    public void OnHintPopupClosed(bool cancelled, object[]? outData)
    {
        // Neither parameter is read, so a cancelled popup reveals the hint just the same.
        // StartAnswerImageFTUE relies on this and calls the method directly with no popup.
        LocalDataManager.Instance?.SetCurrentLevelStatusToHintRevealed();
        var level = currentLevelData.ID;
        var manifest = AssetManifest.Instance;
        // Above the answer threshold and up to the instruction threshold: with 3 and 5, levels 4
        // and 5 get the hand here. Level 3 does not, since StartAnswerImageFTUE starts the same
        // tracker itself and two would run together.
        if (manifest is not null && manifest.AnswerImageFtueAppearanceLevelThreshold < level && level <= manifest.InstructionPopupFtueAppearanceLevelThreshold)
        {
            animationCoroutinesList.Add(StartOnHost(TrackDrawingProgressForHintAnimation()));
        }

        SetHintButton();
    }

    public void RevealAnswer(string earnStatus)
    {
        Count("answer_tracing", "shown", UICounts.Phase, earnStatus, UICounts.InternetStatus);
        // Clears the canvas and the guess line without sound. While a recognition is pending it
        // only sets the trash flag, and the picture is shown over the old drawing.
        OnTrashClicked(true);
        ShowAnswerPicture();
        // Levels 1 and 2 reveal the answer without the sound; missing player data counts as level
        // 1.
        if ((LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1) > 2)
        {
            Sound(SoundManager.SoundName.ANSWER);
        }

        // Must precede SetHintBalance, which reads this state to choose the answer balance instead
        // of the hint balance.
        LocalDataManager.Instance?.SetCurrentLevelStatusToAnswerRevealed();
        SetHintBalance();
    }

    /// <summary>The level's answer picture over the canvas; the answer counts as revealed on this screen.</summary>
    private void ShowAnswerPicture()
    {
        if (screenSettings.AnswerImageObj is { } answer)
        {
            if (answer.GetComponent<UIImage>() is { } image)
            {
                image.Sprite = PackagedResources.Load<Sprite>("HintImageFiles/" + currentLevelData.HintImageFileName);
            }

            answer.SetActive(true);
        }

        isAnswerRevealed = true;
    }

    public void SkipCurrentLevel(string earnStatus)
    {
        Count("skip", "success", UICounts.Phase, earnStatus, UICounts.InternetStatus);
        // The level goes up before OnNextLevelButtonClicked raises OnCurrentLevelCompleted, so
        // handlers of that callback run after the increment.
        LocalDataManager.Instance?.IncrementPlayerLevel();
        Sound(SoundManager.SoundName.BUTTON);
        OnNextLevelButtonClicked(true);
    }

    public void ShowNoAdsPopup(string source, Popup.PopupClosed? closed)
    {
        PopupManager.Instance?.Show("no_ads", new object[] { source }, closed);
        WTrackManager.Instance?.LogCounter("ads", 0, source, "ad_not_available", "shown", string.Empty, UICounts.Level, string.Empty);
    }

    public void ShowNoInternetPopup(Popup.PopupClosed? closed)
    {
        PopupManager.Instance?.Show("no_internet", new object[] { "Some actions are not available offline" }, closed);
        Count("no_internet_popup", "shown", string.Empty, string.Empty, string.Empty, 0);
    }

    /// <summary>
    /// Null when the manager, the player data or the currency data is missing; the badge methods
    /// then read the balance as 0.
    /// </summary>
    private static CurrencyData? Balances() => LocalDataManager.Instance?.PlayerData?.CurrencyData;

    /// <summary>
    /// Routines run on the game's coroutine manager, so they have to be stopped through it too. The
    /// result is null when the game or its manager is missing, which is why the handle list allows
    /// null entries.
    /// </summary>
    private static RoutineHandle? StartOnHost(System.Collections.IEnumerator routine) => Game.Instance?.CoroutineManager?.StartCoroutine(routine);
}
