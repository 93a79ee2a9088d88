/*
 * Turns the loading model's outcome into what the player sees next. The constructor subscribes to
 * the model and also picks up an outcome that is already known; both routes start the
 * WaitForSeconds coroutine, which ends in HandleLoadingEvent. Success prepares the managers and
 * rebuilds the state stack, while failure keeps the loading screen and shows the no-internet popup
 * and message.
 */
using System.Collections;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.UI.Models;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Controllers;

/// <summary>Acts on the loading outcome after the screen's display time: opens the game, or asks for the internet.</summary>
public class LoadingController : BaseController<LoadingModel, LoadingScreen>
{
    /// <summary>
    /// Seconds to wait when the outcome was known before this controller existed; one that arrives
    /// later waits the view's totalLoadingTime instead.
    /// </summary>
    private const float KnownOutcomeWait = 10f;

    public LoadingController(LoadingModel model, LoadingScreen screen)
        : base(model, screen)
    {
        // Subscribing comes before the read of LastDispatchedEvent, so an outcome dispatched
        // between the two is not missed.
        model.LoadingEvent += HandleLoadingEventAfterDelay;
        if (model.LastDispatchedEvent is { } known)
        {
            CoroutineManager()?.StartCoroutine(WaitForSeconds(KnownOutcomeWait, known));
        }
    }

    public void HandleLoadingEventAfterDelay(LoadingEvent loadingEvent)
    {
        Count("loading_started", string.Empty);
        CoroutineManager()?.StartCoroutine(WaitForSeconds(view.totalLoadingTime, loadingEvent));
        Count("loading_complete", string.Empty);
    }

    public IEnumerator WaitForSeconds(float duration, LoadingEvent loadingEvent)
    {
        yield return new WaitSeconds(duration);
        view.StopLoadingCoroutine();
        HandleLoadingEvent(loadingEvent);
    }

    public void HandleLoadingEvent(LoadingEvent? loadingEvent)
    {
        Log<LoadingController>.Trace("HandleLoadingEvent: " + (loadingEvent?.ToString() ?? "null"));
        // The choice is by runtime type; a null event matches no case and leaves only the trace
        // line.
        switch (loadingEvent)
        {
            case LoadingEventSuccessful:
                OpenTheGame();
                break;
            case LoadingEventFailed:
                PopupManager.Instance?.Show("no_internet", new object[] { "Psst..You need to turn on your internet for the fun to start" }, OnNoInternetPopupClosed);
                Count("no_internet_popup", "shown");
                view.SetErrorMessage("Turn on your internet to proceed");
                Count("interrupted", string.Empty);
                view.SetLoadingComponentsVisibility(false);
                view.Refresh();
                break;
        }
    }

    public void GotoHomeScreen()
    {
        var root = Game.Instance;
        root?.Preferences?.SetBool("logged_out", false);
        var states = root?.GameStateManager;
        // The order builds the stack: it is emptied first, then home goes in, then the level
        // screen above it.
        states?.PopAll();
        states?.Home(null);
        states?.GoToDrawingScreen();
    }

    public void OnNoInternetPopupClosed(bool cancelled, object[]? outData) => Count("no_internet_popup", "close");

    public void HandleErrorButtonPressed()
    {
    }

    public void HandleHardResetButtonPressed()
    {
        var preferences = Game.Instance?.Preferences;
        preferences?.DeleteAll();
        preferences?.Save();
    }

    private void OpenTheGame()
    {
        // The game manager is initialised before the move to the screens because the level screen
        // reads the level count and current level while it is being built.
        var root = Game.Instance;
        root?.GameManager?.Initialize();
        if (root?.CurrencyManager is { } currency)
        {
            currency.AllowInitialGrant = true;
        }

        if (root?.OrvoManager is { } orvo)
        {
            ExperimentLoad.Start(orvo, root);
        }

        GotoHomeScreen();
    }

    private static Tavrel.UI.Core.CoroutineManager? CoroutineManager() => Game.Instance?.CoroutineManager;

    private static void Count(string kingdom, string phylum) =>
        WTrackManager.Instance?.LogCounter("Loading", 1, kingdom, phylum, string.Empty, string.Empty, string.Empty, string.Empty);
}
