using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;

namespace Tavrel.UI.PLXGame;

/// <summary>
/// The drawing area of the level screen: receives the pointer's press, drag and release, plays the pencil
/// sounds, counts the first touches and forwards each screen position (z = 0) to its callbacks. A gesture belongs
/// to what was on show when it began: a press begun before the area was last shown (its screen opened, its level
/// set up, what covered it gone) draws nothing to its release. A press begun after draws from its first point,
/// however soon, once it moves as a stroke; only a tap begun and lifted within a button's guard time of the
/// showing draws nothing, since that is the second tap of a double tap on PLAY or NEXT.
/// </summary>
public class DrawingArea : EngineComponent, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler, IShownAnewHandler
{
    private enum Gesture
    {
        None,
        Drawing,
        // Begun before the showing: nothing of it draws.
        Refused,
        // Begun within the guard: a stroke once it drags, from its first point; a quick tap is dropped.
        Held,
    }

    private UIImage? drawingAreaImage;
    public Action<Vector3>? OnTouchDown;
    public Action<Vector3>? OnTouchUp;
    public Action<Vector3>? OnTouchDrag;
    private string? currentLevel;
    private float shownAt;
    private Gesture gesture;

    /// <summary>The image covering the area; the level screen switches its hit-testing on and off.</summary>
    public UIImage? DrawingAreaImage
    {
        get => drawingAreaImage;
        set => drawingAreaImage = value;
    }

    /// <summary>Whether a press beginning now would draw even as a tap (a stroke draws from the showing on).</summary>
    public bool TakesPresses => Now() >= shownAt + UIButton.ShowGuard;

    public void OnShownAnew() => shownAt = Now();

    /// <summary>Another level on the canvas: a gesture under way was the last level's, and draws nothing more to its release.</summary>
    public void LevelChanged()
    {
        if (gesture == Gesture.Drawing)
        {
            Game.Instance?.SoundManager?.StopSound(SoundManager.SoundName.PENCIL_DRAG);
        }

        if (gesture != Gesture.None)
        {
            gesture = Gesture.Refused;
        }
    }

    public void OnPointerPress(UIPointerEvent pointerEvent)
    {
        gesture = pointerEvent.PressTime < shownAt ? Gesture.Refused
            : pointerEvent.PressTime < shownAt + UIButton.ShowGuard ? Gesture.Held
            : Gesture.Drawing;
        if (gesture == Gesture.Drawing)
        {
            Down(pointerEvent.Position);
        }
    }

    public void OnPointerDrag(UIPointerEvent pointerEvent)
    {
        if (gesture == Gesture.Held && pointerEvent.Dragging)
        {
            gesture = Gesture.Drawing;
            Down(pointerEvent.PressPosition);
        }

        if (gesture == Gesture.Drawing)
        {
            OnTouchDrag?.Invoke(new Vector3(pointerEvent.Position, 0f));
        }
    }

    public void OnPointerRelease(UIPointerEvent pointerEvent)
    {
        // Held past the guard without moving: a dot the player saw the canvas for.
        if (gesture == Gesture.Held && TakesPresses)
        {
            gesture = Gesture.Drawing;
            Down(pointerEvent.PressPosition);
        }

        if (gesture == Gesture.Drawing)
        {
            var sound = Game.Instance?.SoundManager;
            sound?.StopSound(SoundManager.SoundName.PENCIL_DRAG);
            sound?.PlaySound(SoundManager.SoundName.PENCIL_LIFTUP);
            OnTouchUp?.Invoke(new Vector3(pointerEvent.Position, 0f));
        }

        gesture = Gesture.None;
    }

    protected override void OnEnable() => OnShownAnew();

    private void Down(Vector2 position)
    {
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
        OnTouchDown?.Invoke(new Vector3(position, 0f));
    }

    private static float Now() => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;
}
