using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.Player.Drawings;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Player.Terminal;

/// <summary>
/// Plays the game on the terminal: prints each step, presses through the pointer the buttons the game waits for
/// (each after a printed pause), and draws each level's word, from a stroke script while it lasts, else with the
/// stroke generator. <see cref="Completed"/> once the end screen is up. Set up to <see cref="Watch"/>, it presses and
/// draws nothing and says the steps a person takes, their guesses too. Main thread.
/// </summary>
public sealed partial class TerminalPlay : EngineComponent
{
    /// <summary>Game seconds between saying what is pressed and pressing it.</summary>
    public const float PressPause = 0.5f;

    private const int FingerId = 0;
    private const int MaxFramesPerStep = 600;

    private TextWriter _out = Console.Out;
    private StrokeGenerator? _generator;
    private UIStrokeScript? _script;
    private CanvasPictures? _pictures;
    private string _phase = string.Empty;
    private long _level;
    private int _attempt;
    private bool _watching;
    private string[] _levelLabels = [];
    private long? _skippable;

    public bool Completed { get; private set; }

    /// <summary>Sets where lines go, how words are drawn, the stroke script (or none) and where canvas pictures go (or none).</summary>
    public void Setup(TextWriter output, StrokeGenerator generator, UIStrokeScript? script, string? framesFolder)
    {
        _out = output;
        _generator = generator;
        _script = script;
        _pictures = framesFolder is null ? null : new CanvasPictures(framesFolder, output);
    }

    /// <summary>Only watches: says each step and each of a person's guesses on the writer; presses and draws nothing.</summary>
    public void Watch(TextWriter output, string? framesFolder)
    {
        _out = output;
        _pictures = framesFolder is null ? null : new CanvasPictures(framesFolder, output);
        _watching = true;
    }

    /// <summary>Prints one step.</summary>
    public void Say(string line) => _out.WriteLine(line);

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        while (!Completed)
        {
            var states = Game.Instance?.GameStateManager;
            if (states is null)
            {
                yield return null;
                continue;
            }

            SaySkip();
            if (states.Current<EndGameState>())
            {
                Enter("end", "completed: every level is done, the end screen is up; to start over, run the player with --data and a new folder");
                Completed = true;
                yield break;
            }

            // After the loading screen, home opens with the current level's screen at once on top of it.
            if (_phase == "loading" && !states.Current<GameStateLoadingScreen>() && states.Current<DrawingState>() && states.Contains<GameStateHome>())
            {
                Enter("home", "home, the current level's screen on top");
            }

            if (states.Current<GameStateLoadingScreen>())
            {
                Enter("loading", "loading");
            }
            // Watching presses nothing, and a level at rest has no step: no routine is made for either, each frame.
            else if (TopPopup() is { } popup)
            {
                if (!_watching) yield return AnswerPopup(popup);
            }
            else if (states.Current<GameStateHome>())
            {
                Enter("home", "home");
                if (!_watching) yield return Press("PlayButton", "home's play button");
            }
            else if (states.Current<DrawingState>() && EngineObject.FindComponent<DrawingScreen>() is { } screen)
            {
                if (HasLevelStep(screen)) yield return PlayLevel(screen);
            }

            yield return null;
        }
    }

    private IEnumerator AnswerPopup(Popup popup)
    {
        var (button, what) = popup switch
        {
            RatePopup => ("CloseButton", "the rate prompt's close"),
            FTUEPopup => ("DrawNowButton", "the first level's card"),
            ConfettiPopup => ("NextButton", "the confetti popup's next"),
            LevelCompletionGiftPopup => ("NextButton", "the gift popup's next"),
            _ => ("CloseButton", popup.GetType().Name + "'s close"),
        };
        return Press(button, what, popup.Owner);
    }

    private void Enter(string phase, string line)
    {
        if (_phase == phase) return;
        _phase = phase;
        // A level entered again from home is said again.
        if (phase == "home") _level = 0;
        Say(line);
    }

    // A level passed with no right guess was skipped (its skip button, or an advert's skip).
    private void SaySkip()
    {
        if (_skippable is { } level && LocalDataManager.Instance?.PlayerData?.CurrentLevelID > level)
        {
            _skippable = null;
            Say(string.Create(CultureInfo.InvariantCulture, $"  skipped level {level}"));
        }
    }

    // The popup drawn on top: the last one in the container, whatever order they were shown in.
    // Asked every frame: an index loop, where a query over the list made an enumerator each time.
    private static Popup? TopPopup()
    {
        if (PopupManager.Instance?.ActivePopups is not { Count: > 0 } popups)
        {
            return null;
        }

        Popup? top = null;
        var topIndex = int.MinValue;
        for (var i = 0; i < popups.Count; i++)
        {
            var index = popups[i].Owner.Parent is null ? -1 : popups[i].Owner.GetSiblingIndex();
            if (index > topIndex)
            {
                (top, topIndex) = (popups[i], index);
            }
        }

        return top;
    }

    /// <summary>Waits for the named button to be up, says what it presses, pauses, then taps its middle.</summary>
    private IEnumerator Press(string name, string what, EngineObject? under = null)
    {
        if (_watching) yield break;
        UIButton? button = null;
        for (var i = 0; i < MaxFramesPerStep && (button = FindButton(name, under)) is null; i++) yield return null;
        if (button is null) yield break;

        Say($"  pressing {what} in {PressPause.ToString(CultureInfo.InvariantCulture)} s");
        yield return new WaitSeconds(PressPause);
        if (!button.Owner.ActiveInHierarchy) yield break;

        var at = Middle(button.Owner.GetComponent<UIRectangle>()!);
        var hit = UIPointerEvents.HitTest(at);
        if (hit is null || !Within(hit.Owner, button.Owner))
        {
            Say($"  {what} is covered at ({at.X:0}, {at.Y:0}) by {hit?.Owner.Name ?? "nothing"}");
        }

        PointerInput.BeginTouch(FingerId, at);
        yield return null;
        PointerInput.EndTouch(FingerId);
        yield return null;
    }

    private static UIButton? FindButton(string name, EngineObject? under)
    {
        var buttons = under is null ? EngineObject.FindComponents<UIButton>() : under.GetComponentsInChildren<UIButton>(false);
        return buttons.LastOrDefault(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy && b.Interactable);
    }

    private static bool Within(EngineObject? obj, EngineObject ancestor)
    {
        for (; obj is not null; obj = obj.Parent)
        {
            if (obj == ancestor) return true;
        }

        return false;
    }

    private static Vector2 Middle(UIRectangle rect)
    {
        var corners = rect.WorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
