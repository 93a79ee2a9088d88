using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;

namespace Tavrel.UI.PLXGame;

/// <summary>
/// The drawing area of the level screen: receives the pointer's press, drag and release, plays the pencil
/// sounds, counts the first touches and forwards each screen position (z = 0) to its callbacks. As a button does,
/// it takes no press begun before it had been on show for the guard time (its screen opened, its level set up,
/// a dialog over it gone): that one was aimed at what was there before, as a double tap's second tap on PLAY is.
/// </summary>
public class DrawingArea : EngineComponent, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler, IShownAnewHandler
{
    private UIImage? drawingAreaImage;
    public Action<Vector3>? OnTouchDown;
    public Action<Vector3>? OnTouchUp;
    public Action<Vector3>? OnTouchDrag;
    private string? currentLevel;
    private float shownAt;
    // The gesture under way began too soon: its moves and release draw nothing either.
    private bool pressRefused;

    /// <summary>The image covering the area; the level screen switches its hit-testing on and off.</summary>
    public UIImage? DrawingAreaImage
    {
        get => drawingAreaImage;
        set => drawingAreaImage = value;
    }

    /// <summary>Whether a press beginning now would draw.</summary>
    public bool TakesPresses => Counts(Now());

    public void OnShownAnew() => shownAt = Now();

    public void OnPointerPress(UIPointerEvent pointerEvent)
    {
        pressRefused = !Counts(pointerEvent.PressTime);
        if (pressRefused)
        {
            return;
        }

        var sound = Game.Instance?.SoundManager;
        sound?.PlaySound(SoundManager.SoundName.PENCIL_TAP);
        sound?.PlaySound(SoundManager.SoundName.PENCIL_DRAG);

        var level = (Game.Instance?.LocalDataManager?.PlayerData?.CurrentLevelID ?? 1).ToString(CultureInfo.InvariantCulture);
        var game = Game.Instance?.GameManager;
        var track = Game.Instance?.WTrackManager;
        track?.LogCounter("Canvas", 1, "tap_to_draw", string.Empty, level, game?.IsFTUE() == true ? "FTUE" : "regular", string.Empty, string.Empty);
        if (currentLevel != level)
        {
            // The level the game manager holds: loading it again here would apply a fresh metrics variant mid-level.
            var answer = game?.CurrentLevelData?.Answer ?? string.Empty;
            track?.LogCounter("Canvas", 1, "first_move", "drawing", level, answer, string.Empty, string.Empty);
        }

        currentLevel = level;
        OnTouchDown?.Invoke(new Vector3(pointerEvent.Position, 0f));
    }

    public void OnPointerDrag(UIPointerEvent pointerEvent)
    {
        if (!pressRefused)
        {
            OnTouchDrag?.Invoke(new Vector3(pointerEvent.Position, 0f));
        }
    }

    public void OnPointerRelease(UIPointerEvent pointerEvent)
    {
        if (pressRefused)
        {
            pressRefused = false;
            return;
        }

        var sound = Game.Instance?.SoundManager;
        sound?.StopSound(SoundManager.SoundName.PENCIL_DRAG);
        sound?.PlaySound(SoundManager.SoundName.PENCIL_LIFTUP);
        OnTouchUp?.Invoke(new Vector3(pointerEvent.Position, 0f));
    }

    protected override void OnEnable() => OnShownAnew();

    private bool Counts(float pressTime) => pressTime >= shownAt + UIButton.ShowGuard;

    private static float Now() => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;
}
