using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Popups;
using static Tavrel.Core.CurrencyManager;

namespace Tavrel.UI.Controllers;

public partial class DrawingController
{
    private const string Free = "free";
    private const string Ad = "ad";

    // How a stage is had: for nothing, for a balance unit spent now, or for a rewarded advert still to be watched.
    private enum Payment
    {
        Free,
        Balance,
        Advert,
    }

    /// <summary>
    /// The hint or answer button: free, paid with a balance unit, or with a rewarded advert. Waits while a stroke is
    /// pending. A unit spent is saved together with what it bought.
    /// </summary>
    public void OnHintButtonClicked()
    {
        if (disposed || view.isDelayBeforePassingToModel)
        {
            return;
        }

        using var save = LocalDataManager.Instance?.OneSave();
        view.isHintButtonClicked = false;
        var state = LocalDataManager.Instance?.PlayerData?.CurrentLevelState;
        var level = GameManager.Instance?.GetCurrentLevelData() ?? model.LevelData;
        switch (state)
        {
            case PlayerData.CurrentLevelStateType.NOT_GUESSED:
                var hint = PayFor(level, level.FirstStageHintUnlockType, CurrencyTypes.HINT_BALANCE, B(c => c.HintBalance));
                if (hint == Payment.Advert)
                {
                    HintByAdvert();
                    break;
                }

                if (hint == Payment.Balance)
                {
                    // Given as it is paid for: a stop while its popup shows must not lose the unit spent.
                    LocalDataManager.Instance?.SetCurrentLevelStatusToHintRevealed();
                }

                FireHintClickTracker(Free);
                view.ShowHintPopup(Free, level);
                break;
            case PlayerData.CurrentLevelStateType.HINT_REVEALED or PlayerData.CurrentLevelStateType.ANSWER_REVEALED:
                if (view.isAnswerRevealed)
                {
                    return;
                }

                if (PayFor(level, level.SecondStageHintUnlockType, CurrencyTypes.ANSWER_BALANCE, B(c => c.AnswerBalance)) == Payment.Advert)
                {
                    AnswerByAdvert();
                }
                else
                {
                    RevealFree();
                }

                break;
        }
    }

    /// <summary>The skip button: free, for a balance unit saved with the next level, or for a rewarded advert.</summary>
    public void OnSkipButtonClicked()
    {
        if (disposed)
        {
            return;
        }

        using var save = LocalDataManager.Instance?.OneSave();
        isSkipButtonClicked = true;
        var level = GameManager.Instance?.GetCurrentLevelData() ?? model.LevelData;
        var game = GameManager.Instance;
        if (level.ID < (game?.FTUEW2EAdThreshold ?? 0) || !AdvertOrBalance(B(c => c.SkipBalance)))
        {
            FireSkipClickTracker(Free);
            CompleteSkip(Free);
            return;
        }

        if (CurrencyManager.Instance?.ConsumeCurrencyBalance(CurrencyTypes.SKIP_BALANCE, (int)level.ID) == true)
        {
            FireSkipClickTracker(Free);
            CompleteSkip(Free);
            view.SetSkipBalance();
            return;
        }

        var online = Online();
        FireSkipClickTracker(Ad);
        if (!online)
        {
            view.ShowNoInternetPopup(OnNoInternetPopupDismissed);
            return;
        }

        PopupManager.Instance?.CloseActivePopup(false);
        if (!ShowAdvert())
        {
            view.ShowNoAdsPopup("skip", OnNoAdsPopupDismissed);
        }
    }

    /// <summary>
    /// The rewarded advert watched to the end: the pending skip, else the stage the level is at, saved as given at
    /// once (the hint popup shown for it may never be closed).
    /// </summary>
    public void OnW2EAdFinished()
    {
        if (disposed)
        {
            return;
        }

        using var save = LocalDataManager.Instance?.OneSave();
        if (isSkipButtonClicked)
        {
            CompleteSkip(Ad);
            return;
        }

        switch (LocalDataManager.Instance?.PlayerData?.CurrentLevelState)
        {
            case PlayerData.CurrentLevelStateType.HINT_REVEALED or PlayerData.CurrentLevelStateType.ANSWER_REVEALED:
                view.RevealAnswer(Ad);
                break;
            case PlayerData.CurrentLevelStateType.NOT_GUESSED:
                // The level the advert was asked on may have been completed while it played: the hint is then the
                // next level's, shown with that level's word; once every level is done there is none to give.
                if (AllLevelsDone())
                {
                    break;
                }

                LocalDataManager.Instance?.SetCurrentLevelStatusToHintRevealed();
                view.ShowHintPopup(Ad, GameManager.Instance?.GetCurrentLevelData());
                break;
        }
    }

    public void CancelSkipButtonClicked()
    {
        if (!disposed)
        {
            isSkipButtonClicked = false;
        }
    }

    public void OnNoAdsPopupDismissed(bool cancelled, object[]? outData)
    {
        var source = outData is { Length: > 0 } ? outData[0]?.ToString() ?? string.Empty : string.Empty;
        WTrackManager.Instance?.LogCounter("ads", 0, source, "ad_not_available", "clicked", string.Empty, UICounts.Level, string.Empty);
    }

    public void OnNoInternetPopupDismissed(bool cancelled, object[]? outData) =>
        WTrackManager.Instance?.LogCounter("Canvas", 0, "no_internet_popup", "close", UICounts.Level, string.Empty, string.Empty, string.Empty);

    public void FireHintClickTracker(string earnStatus) => Count("hint", "click", string.Empty, earnStatus, UICounts.InternetStatus);

    public void FireAnswerClickTracker(string earnStatus) => Count("answer", "click", UICounts.Phase, earnStatus, UICounts.InternetStatus);

    public void FireSkipClickTracker(string earnStatus) => Count("skip", "click", UICounts.Phase, earnStatus, UICounts.InternetStatus);

    // Free below the advert threshold, for a stage not unlocked by adverts, or with neither adverts nor a balance;
    // otherwise a balance unit when one is spent, else a rewarded advert.
    private static Payment PayFor(LevelData level, HintUnlockType unlock, CurrencyTypes balanceType, int balance)
    {
        if (unlock != HintUnlockType.W2E || level.ID < (GameManager.Instance?.FTUEW2EAdThreshold ?? 0) || !AdvertOrBalance(balance))
        {
            return Payment.Free;
        }

        return CurrencyManager.Instance?.ConsumeCurrencyBalance(balanceType, (int)level.ID) == true ? Payment.Balance : Payment.Advert;
    }

    // Whether adverts are configured or cached, or a balance unit is there: else the action is free.
    private static bool AdvertOrBalance(int balance) =>
        (GameManager.Instance?.W2EAdLoadWaitTime ?? -1) >= 0 || AdManager.Instance?.IsW2EAdAvailableInCache() == true || balance >= 1;

    private static int B(Func<Tavrel.Models.CurrencyData, int> balance) =>
        LocalDataManager.Instance?.PlayerData?.CurrencyData is { } data ? balance(data) : 0;

    // A skip done is no longer waiting: left set, the reward of the next advert (a hint's) would skip instead.
    private void CompleteSkip(string earnStatus)
    {
        isSkipButtonClicked = false;
        view.SkipCurrentLevel(earnStatus);
    }

    // A skip that found no advert keeps its flag (its own advert may still be playing, asked by an earlier tap): the
    // advert shown now is the hint's or the answer's, and so is its reward, which comes frames later. An advert that
    // could not be shown takes nothing from a skip.
    private bool ShowAdvertForTheStage()
    {
        if (!ShowAdvert())
        {
            return false;
        }

        isSkipButtonClicked = false;
        return true;
    }

    // The advert is on its way to cover the level screen: a press on the screen within the guard time was aimed at
    // what was there (a double tap's second tap would ask for another advert, find none and say so).
    private bool ShowAdvert()
    {
        if (AdManager.Instance?.ShowW2EAd() != true)
        {
            return false;
        }

        if (view.IsAlive)
        {
            UIButton.ShownAnew(view.Owner);
        }

        return true;
    }

    private void RevealFree()
    {
        FireAnswerClickTracker(Free);
        view.RevealAnswer(Free);
    }

    private void HintByAdvert()
    {
        if (!Online())
        {
            FireHintClickTracker(Ad);
            view.ShowNoInternetPopup(OnNoInternetPopupDismissed);
            return;
        }

        PopupManager.Instance?.CloseActivePopup(false);
        FireHintClickTracker(Ad);
        if (ShowAdvertForTheStage())
        {
            return;
        }

        view.ShowNoAdsPopup("hint", OnNoAdsPopupDismissed);
    }

    private void AnswerByAdvert()
    {
        if (!Online())
        {
            FireAnswerClickTracker(Ad);
            view.ShowNoInternetPopup(OnNoInternetPopupDismissed);
            return;
        }

        PopupManager.Instance?.CloseActivePopup(false);
        if (ShowAdvertForTheStage())
        {
            FireAnswerClickTracker(Ad);
        }
        else if (GameManager.Instance?.TracingAdsBypassEnabled == true)
        {
            RevealFree();
        }
        else
        {
            FireAnswerClickTracker(Ad);
            view.ShowNoAdsPopup("answer", OnNoAdsPopupDismissed);
        }
    }

    private static bool Online() => NetworkManager.Instance?.IsInternetAvailable == true;
}
