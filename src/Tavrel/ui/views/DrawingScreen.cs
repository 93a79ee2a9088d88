using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Components;
using Tavrel.UI.PLXGame;
using Tavrel.Utility;

namespace Tavrel.UI.Views;

/// <summary>
/// The level screen: the level's number and picture, the canvas and the guess line, the hint (later answer),
/// skip, trash and back buttons with their badges, the completion sequence and the first-time steps. It shows
/// and sends; the drawing controller decides.
/// </summary>
public partial class DrawingScreen : Screen
{
    /// <summary>The canvas offset when the template gives none.</summary>
    public static readonly Vector2 DefaultOffset = new(40f, 0f);

#pragma warning disable CS0649 // template values
    public ScreenSettings screenSettings = new();
    public Action? OnHintButtonClick;
    public Action<bool>? OnCurrentLevelCompleted;
    public Action? OnFTUEComplete;
    public Action? OnSkipButtonClick;
    public Action? StopAllPredictionCoroutines;
    public LevelData currentLevelData = new();
    public bool isHandAnimationCoroutineRunning;
    public List<RoutineHandle?> animationCoroutinesList = new();
    public bool isCurrentScreenChanged;
    public bool isDelayBeforePassingToModel;
    public bool isTrashButtonClicked;
    public bool isHintButtonClicked;
    public bool isAnswerRevealed;
    public RoutineHandle? handAnimationCoroutine;
    public List<string> errorMessages;
    public List<string> predictionTexts;
    public List<string> errorTrimmedList = new();
    public List<string> predictionTrimmedList = new();
    public UIRectangle? guessImage;
    public UIRectangle? drawingArea;
    public UIButton? clearButton;
    public UIRectangle? skipButtonW2E;
    public EngineObject? skipButtonAd;
    public EngineObject? skipButtonFree;
    public EngineObject? hintButtonAd;
    public EngineObject? hintButtonFree;

    // Where the canvas's lower-left corner sits, in canvas units; the template sets it to its own layout.
    public Vector2 canvasOffset = DefaultOffset;
#pragma warning restore CS0649

    public DrawingScreen()
    {
        errorMessages = new List<string>(DrawingScreenTexts.ErrorMessages);
        predictionTexts = new List<string>(DrawingScreenTexts.PredictionTexts);
    }

    public Action? OnResetAction { get; set; }

    public Action? OnTimerExpired { get; set; }

    public Action? OnChangeWord { get; set; }

    public DrawingArea? DrawingArea => screenSettings.DrawingArea;

    public DrawingSurface? DrawingSurface => screenSettings.DrawingSurface;

    public PencilTool? PencilTool => screenSettings.PencilTool;

    /// <summary>The canvas offset handed to the drawing surface and the pen handler.</summary>
    public Vector2 Offset => canvasOffset;

    public void Init(float canvasScaleFactor, LevelData levelData, Action? onHintButtonClick, Action<bool>? onCurrentLevelCompleted,
        Action? onFTUEComplete, Action stopAllPredictionCoroutines, Action? onSkipButtonClick)
    {
        currentLevelData = levelData;
        DrawingSurface?.Setup(canvasScaleFactor, Offset);
        SetUIForLevel();
        OnHintButtonClick += onHintButtonClick;
        OnSkipButtonClick += onSkipButtonClick;
        OnCurrentLevelCompleted += onCurrentLevelCompleted;
        OnFTUEComplete += onFTUEComplete;
        StopAllPredictionCoroutines += stopAllPredictionCoroutines;
        if (Utils.IsTablet())
        {
            AdjustTabletUI();
        }
        else if (Utils.IsLongScreenDevice())
        {
            AdjustLongScreenUI();
        }

        InitLevelWiseFTUE(levelData);
    }

    public void SetUIForLevel()
    {
        Reset();
        // A new level is a new screen to the player: a tap meant for the last level's buttons does not reach these,
        // and a stroke begun on the last level draws nothing on this one.
        screenSettings.DrawingArea?.LevelChanged();
        UIButton.ShownAnew(Owner);
        var s = screenSettings;
        if (s.LevelNumber is { } number)
        {
            number.Text = "LEVEL " + currentLevelData.ID.ToString(CultureInfo.InvariantCulture);
        }

        if (s.MainImageObj?.GetComponent<UIImage>() is { } picture)
        {
            picture.Sprite = PackagedResources.Load<Sprite>("LevelImageFiles/" + currentLevelData.ImageFileName);
        }

        SetHintButton();
        s.HintButtonObj?.SetActive(true);
        s.TrashButtonObj?.SetActive(true);
        s.AnswerImageObj?.SetActive(false);
        isAnswerRevealed = false;

        // An answer revealed before the player left this level is shown again, so it is not charged twice.
        if (LocalDataManager.Instance?.PlayerData?.CurrentLevelState == PlayerData.CurrentLevelStateType.ANSWER_REVEALED)
        {
            ShowAnswerPicture();
        }

        s.FTUETextObj?.SetActive(false);
        s.HandImageObj?.SetActive(false);
        isHandAnimationCoroutineRunning = false;
        isCurrentScreenChanged = false;
        if (s.PredictionText is { } guess)
        {
            guess.FontSize = 55;
            guess.Color = RgbaColor.Black;
        }

        s.MainImageObj?.GetComponent<Animator>()?.Play("EnterToNewLevel", -1, 0f);
        var game = GameManager.Instance;
        s.SkipButtonObj?.SetActive((game?.EnableSkipButton ?? 0) > 0);
        SetSkipBalance();
        var free = currentLevelData.ID < (game?.FTUEW2EAdThreshold ?? 0);
        skipButtonFree?.SetActive(free);
        hintButtonFree?.SetActive(free);
        SetLevelStartPredictionText();
        Count("load", "drawing", currentLevelData.Answer, string.Empty, string.Empty);
    }

    public void InitNextLevel(LevelData levelData)
    {
        Reset();
        currentLevelData = levelData;
        SetUIForLevel();
        SetTouches(true);
        if (clearButton is not null)
        {
            clearButton.Enabled = true;
        }

        isDelayBeforePassingToModel = false;
        isTrashButtonClicked = false;
        isHintButtonClicked = false;
        isAnswerRevealed = false;
        screenSettings.HintButtonObj?.SetActive(true);
        InitLevelWiseFTUE(levelData);
    }

    public void Reset()
    {
        if (screenSettings.PredictionText is { } guess)
        {
            guess.Text = string.Empty;
        }

        PackagedResources.UnloadUnusedAssets();
        OnResetAction?.Invoke();
    }

    public void ClearPredictionTextOnPenDown()
    {
        if (screenSettings.PredictionText is { } guess)
        {
            guess.Text = string.Empty;
        }
    }

    public void SetPredictionTextToLoading() => ShowGuess("???", 70);

    // The canvas, its drawing area and the answer picture take touches, or let them through.
    private void SetTouches(bool receive)
    {
        var s = screenSettings;
        if (s.DrawingSurface?.RawImage is { } canvas)
        {
            canvas.RaycastTarget = receive;
        }

        if (s.DrawingArea?.DrawingAreaImage is { } area)
        {
            area.RaycastTarget = receive;
        }

        if (s.AnswerImageObj?.GetComponent<UIImage>() is { } answer)
        {
            answer.RaycastTarget = receive;
        }
    }

    private void ShowGuess(string text, int fontSize)
    {
        if (screenSettings.PredictionText is { } guess)
        {
            guess.FontSize = fontSize;
            guess.Text = text;
        }
    }

    private static void Count(string kingdom, string phylum, string family, string genus, string milestone, long value = 1) =>
        WTrackManager.Instance?.LogCounter("Canvas", value, kingdom, phylum, UICounts.Level, family, genus, milestone);

    private static void Sound(SoundManager.SoundName sound) => SoundManager.Instance?.PlaySound(sound);
}
