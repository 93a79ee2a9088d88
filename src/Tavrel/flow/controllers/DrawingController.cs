using System.Collections;
using System.Globalization;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Models;
using Tavrel.UI.PLXGame;
using Tavrel.UI.Views;

namespace Tavrel.UI.Controllers;

/// <summary>
/// The rules of a level: the quiet wait after each stroke before recognition, when a right guess completes the
/// level, the next level or the end screen, and the hint, answer and skip actions. Main thread only. Once
/// disposed it ignores every late report, wait and callback.
/// </summary>
public partial class DrawingController : BaseController<DrawingModel, DrawingScreen>
{
    // The clock is read as a float: a wait resumed exactly one second later may read a hair short.
    private const float ClockTolerance = 0.001f;

    private float pencilWidth;
    public Task? PredictTask;
    private bool isSkipButtonClicked;
    private readonly Queue<RoutineHandle?> predictionCoroutinesQueue;
    private readonly DrawingHandler? drawingHandler;
    private int penUpCounter;

    public DrawingController(DrawingModel model, DrawingScreen view)
        : base(model, view)
    {
        pencilWidth = 20f;
        predictionCoroutinesQueue = new Queue<RoutineHandle?>();
        if (AllLevelsDone())
        {
            Game.Instance?.GameStateManager?.GoToEndGameScreen(null);
            return;
        }

        _ = GameManager.Instance?.GetCurrentLevelData();
        var ads = AdManager.Instance;
        ads?.SetW2EAdFinishedCallback(OnW2EAdFinished);
        penUpCounter = 0;
        ads?.SetW2EAdClosedCallback(CancelSkipButtonClicked);

        var scale = ViewManager.Instance?.CanvasScaleFactor ?? 1f;
        view.Init(scale, model.LevelData, OnHintButtonClicked, OnCurrentLevelCompleted, OnFTUECompleted, StopAllPredictionCoroutines, OnSkipButtonClicked);

        if (view.DrawingArea is not { } area || view.DrawingSurface is not { } surface)
        {
            Wevra.Core.WLogger.Log<DrawingController>.Instance.Error("The level screen has no drawing area or surface: nothing can be drawn");
            return;
        }

        drawingHandler = new DrawingHandler(area, surface, scale, view.Offset,
            view.ClearPredictionTextOnPenDown, view.HideFtueTextOnPenDown, view.SetPredictionTextToLoading);
        if (view.PencilTool is { } pencil)
        {
            drawingHandler.SetPencilTool(pencil);
            drawingHandler.SetPencilSize(pencilWidth);
        }

        drawingHandler.OnStrokeComplete += OnStrokeCompleted;
        view.OnResetAction += drawingHandler.ClearDrawing;
    }

    /// <summary>The pen handler of this screen; null when the screen has no canvas.</summary>
    public DrawingHandler? DrawingHandler => drawingHandler;

    /// <summary>Strokes completed since the level started or was last completed.</summary>
    public int PenUpCounter => penUpCounter;

    /// <summary>True when the player's level is beyond the last level.</summary>
    public static bool AllLevelsDone()
    {
        var total = GameManager.Instance?.TotalNumberOfLevels ?? 0;
        return total < (int)(LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1);
    }

    public void OnStrokeCompleted()
    {
        if (disposed)
        {
            return;
        }

        view.isDelayBeforePassingToModel = true;
        penUpCounter += 1;
        predictionCoroutinesQueue.Enqueue(Game.Instance?.CoroutineManager?.StartCoroutine(WaitBeforeSendToModel(1f)));
    }

    public IEnumerator WaitBeforeSendToModel(float duration)
    {
        yield return new WaitSeconds(duration);
        if (disposed || drawingHandler is null || drawingHandler.IsCurrentlyPenDown)
        {
            yield break;
        }

        // The whole elapsed time counts: a stroke after a long stillness is recognised like any other.
        if (DrawingHandler.SecondsSinceLastPen() + ClockTolerance < duration)
        {
            yield break;
        }

        var box = drawingHandler.GetMinMaxDrawingPosition();
        StopAllPredictionCoroutines();
        var surface = view.DrawingSurface;
        if (surface is null)
        {
            yield break;
        }

        AIManager.Instance?.ProcessCanvas(box, surface, model.LevelData.Answer, model.LabelList, model.NumberOfTopPredictions,
            OnPredictionCompleted, penUpCounter);
    }

    public void StopAllPredictionCoroutines()
    {
        var host = Game.Instance?.CoroutineManager;
        while (predictionCoroutinesQueue.Count > 0)
        {
            var handle = predictionCoroutinesQueue.Dequeue();
            if (handle is not null && host is not null && host.IsAlive)
            {
                host.StopCoroutine(handle);
            }
        }

        if (view.IsAlive)
        {
            view.isDelayBeforePassingToModel = false;
        }
    }

    public void OnPredictionCompleted(bool success, string result, int counter)
    {
        if (disposed)
        {
            return;
        }

        view.isDelayBeforePassingToModel = false;
        Count("pen_up", result ?? string.Empty, success ? "success" : "failure", string.Empty, string.Empty);
        if (!success)
        {
            if (view.isHintButtonClicked)
            {
                OnHintButtonClicked();
            }

            if (view.isTrashButtonClicked)
            {
                view.OnTrashClicked(false);
            }
            else
            {
                view.SetPredictedText(result ?? string.Empty, model.LevelData.Answer);
            }

            return;
        }

        if ((drawingHandler?.IsCurrentlyPenDown ?? false) || counter != penUpCounter)
        {
            return;
        }

        var level = GameManager.Instance?.GetCurrentLevelData();
        if (string.IsNullOrEmpty(result) || level is null)
        {
            return;
        }

        var track = WTrackManager.Instance;
        if (track is not null && track.adjustTrackerCustomEvents.TryGetValue(level.ID.ToString(CultureInfo.InvariantCulture), out var milestone))
        {
            track.LogAdjustCustomTracker(milestone);
        }

        view.ShowCurrentLevelCompletedUI(model.LevelData, GameManager.Instance?.RatePopupLevel ?? 0);

        // The gift is the level's, not the popup's: it is saved with the next level, whatever becomes of the popup.
        CurrencyManager.Instance?.CreditLevelCompletionGift((int)model.LevelData.ID);
        LocalDataManager.Instance?.IncrementPlayerLevel();
        isSkipButtonClicked = false;
        penUpCounter = 0;
        view.isAnswerRevealed = false;
    }

    public void OnCurrentLevelCompleted(bool isLevelSkip)
    {
        if (disposed)
        {
            return;
        }

        // The strokes counted are the last level's: a right attempt of it that reports after a skip completes nothing.
        penUpCounter = 0;
        var game = GameManager.Instance;
        game?.SkipUnplayableLevels();
        if (AllLevelsDone())
        {
            Game.Instance?.GameStateManager?.GoToEndGameScreen(null);
            return;
        }

        var level = game?.GetCurrentLevelData();
        var settings = game?.GetCurrentAISettings();
        if (level is null || settings is null)
        {
            return;
        }

        model.InitLevelRelatedParams(level, settings);
        view.InitNextLevel(level);
        ShowBannerAdIfApplicable();
        if (!isLevelSkip)
        {
            ShowInterstitialAdIfApplicable(level.ID - 1);
        }
    }

    public void OnFTUECompleted()
    {
        if (!disposed)
        {
            Game.Instance?.AnalyticsManager?.TrackFTUECompletion();
        }
    }

    public void ShowBannerAdIfApplicable()
    {
        var level = LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1;
        if (level >= (GameManager.Instance?.FTUEBannerAdThreshold ?? 0))
        {
            Game.Instance?.AdManager?.ShowBannerAd(true);
        }
    }

    public void ShowInterstitialAdIfApplicable(long levelID)
    {
        var game = GameManager.Instance;
        if (game is null)
        {
            return;
        }

        var gap = game.InterstitialAdGap;
        if (levelID >= 1 && levelID >= game.FTUEInterstitialAdThreshold && gap >= 1 && levelID % gap == 0)
        {
            AdManager.Instance?.ShowInterstitialAd();
        }
    }

    protected override void Dispose(bool disposing)
    {
        var ads = AdManager.Instance;
        ads?.RemoveW2EAdFinishedCallback(OnW2EAdFinished);
        ads?.RemoveW2EAdClosedCallback(CancelSkipButtonClicked);
        if (!disposed)
        {
            // A wait still pending would otherwise recognise for a screen that is gone.
            StopAllPredictionCoroutines();
        }

        base.Dispose(disposing);
    }

    private static void Count(string kingdom, string phylum, string family, string genus, string milestone) =>
        WTrackManager.Instance?.LogCounter("Canvas", 1, kingdom, phylum, UICounts.Level, family, genus, milestone);
}
