/*
 * Leads the player through the first levels and moves the helper hand. InitLevelWiseFTUE picks a
 * hand demonstration, the answer picture or an instruction popup, and each of these leads to a
 * tracking coroutine. The tracker checks every frame how long the pen has been idle and starts or
 * stops the to-and-fro motion. Trackers and motion share the running flag, the hand's handle and
 * the handle list; they end when isCurrentScreenChanged is set or StopAllAnimationCoroutines is
 * called.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Models;
using Tavrel.UI.Core;
using Tavrel.UI.PLXGame;
using Tavrel.UI.Popups;

namespace Tavrel.UI.Views;

public partial class DrawingScreen
{
    /// <summary>
    /// Also a marker: when the last pen position equals it, TrackDrawingProgress uses it as it
    /// stands, without converting it from pen coordinates.
    /// </summary>
    private static readonly Vector2 HandStart = new(300f, -230f);

    /// <summary>At most one first-time stage, by the level against the manifest's three thresholds.</summary>
    public void InitLevelWiseFTUE(LevelData levelData)
    {
        var manifest = AssetManifest.Instance;
        var hand = manifest?.HandAnimationFtueAppearanceLevelThreshold ?? 0;
        var answer = manifest?.AnswerImageFtueAppearanceLevelThreshold ?? 0;
        var instruction = manifest?.InstructionPopupFtueAppearanceLevelThreshold ?? 0;
        var level = levelData.ID;
        // The thresholds are inclusive and tested in this order. With 2, 4 and 6, levels 1 and 2
        // get the hand, 3 and 4 the answer picture, 5 and 6 the instruction popup, and 7 nothing.
        // A missing manifest gives three zeros, so no stage runs from level 1 on.
        if (level <= hand)
        {
            if (level <= 1)
            {
                // On the first level the hand stage waits for the popup to close, and
                // StartHandAnimationFTUE then takes the tint away again.
                PopupManager.Instance?.Show("FTUE", new object[] { levelData.ImageFileName }, StartHandAnimationFTUE);
                screenSettings.TintLayerObj?.SetActive(true);
                Count("got_it", "show", "FTUE", string.Empty, string.Empty);
            }
            else
            {
                StartHandAnimationFTUE(false, null);
            }
        }
        else if (level <= answer)
        {
            StartAnswerImageFTUE(levelData);
        }
        else if (level <= instruction)
        {
            StartInstructionPopupFTUE(levelData);
        }
    }

    public void StartHandAnimationFTUE(bool cancelled, object[]? outData)
    {
        screenSettings.HintButtonObj?.SetActive(false);
        screenSettings.TintLayerObj?.SetActive(false);
        PlaceHand(HandStart);
        screenSettings.FTUETextObj?.SetActive(true);
        RevealAnswer("ad");
        // Written after RevealAnswer, whose clearing of the drawing also empties the guess line.
        ShowGuessText("DRAW " + currentLevelData.Answer.Replace('_', ' '));
        animationCoroutinesList.Add(StartOnHost(WaitForSeconds(0.3f)));
    }

    public void StartAnswerImageFTUE(LevelData levelData)
    {
        ShowGuessText("DRAW " + levelData.Answer.Replace('_', ' '));
        if (screenSettings.FTUETextObj is { } text)
        {
            if (text.GetComponent<UIText>() is { } label)
            {
                label.Text = "Try it on your own!";
            }

            text.SetActive(true);
        }

        Count("ftue_hint", "show", "FTUE", string.Empty, string.Empty);
        // Marks the hint as revealed and turns the hint button into the answer button without a
        // popup. It starts no tracker at these levels, so the next line does.
        OnHintPopupClosed(false, null);
        animationCoroutinesList.Add(StartOnHost(TrackDrawingProgressForHintAnimation()));
    }

    public void StartInstructionPopupFTUE(LevelData levelData)
    {
        screenSettings.TintLayerObj?.SetActive(true);
        PopupManager.Instance?.Show("FTUE", new object[] { levelData.ImageFileName, "Now, guess and draw on your own!", "DRAW NOW" }, OnFTUECompleted);
        Count("draw_now", "show", "FTUE", string.Empty, string.Empty);
    }

    public void OnFTUECompleted(bool cancelled, object[]? outData)
    {
        // Started when the popup closes, so the tracker's 4 seconds do not run while the player is
        // still reading.
        animationCoroutinesList.Add(StartOnHost(TrackDrawingProgressForHintAnimation()));
        screenSettings.TintLayerObj?.SetActive(false);
        ShowGuessText("Guess and draw");
        OnFTUEComplete?.Invoke();
    }

    public void HideFtueTextOnPenDown() => screenSettings.FTUETextObj?.SetActive(false);

    /// <summary>After 3 idle seconds the hand moves to and fro near the last pen position; drawing hides it.</summary>
    public IEnumerator TrackDrawingProgress()
    {
        const float idleTime = 3f;
        while (!isCurrentScreenChanged)
        {
            var idle = DrawingHandler.SecondsSinceLastPen();
            var last = DrawingHandler.GetLastPenDownCoordinates();
            // The flag lets the motion start once per idle spell; without it each idle frame would
            // start another one. A new pen stroke brings the idle time below the limit and takes
            // the other branch.
            if (idle >= idleTime && !isHandAnimationCoroutineRunning)
            {
                isHandAnimationCoroutineRunning = true;
                PlaceHand(last == HandStart ? HandStart : GetCorrectedPositionForHandAnimation(last));
                StartHandAnimation(100, 3, 3);
            }
            else if (idle < idleTime && isHandAnimationCoroutineRunning)
            {
                StopHandImageCoroutine();
            }

            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Once 4 seconds have passed since it started and the player is 4 seconds idle, the hand moves up and down over the canvas.</summary>
    public IEnumerator TrackDrawingProgressForHintAnimation()
    {
        const float idleTime = 4f;
        var currentTime = Now();
        var surface = screenSettings.DrawingSurface;
        // On a surface of 600 by 800 the hand goes to (230, 200).
        var handPosition = new Vector2((surface?.Width ?? 0f) * 0.5f - 70f, (surface?.Height ?? 0f) * 0.5f - 200f);
        if (HandRect() is { } hand)
        {
            hand.SizeDelta = new Vector2(77f, 118f);
            hand.LocalRotation = Quaternion.Identity;
        }

        while (!isCurrentScreenChanged)
        {
            var idle = DrawingHandler.SecondsSinceLastPen();
            // Both times must reach 4 seconds, so a player who was idle long before this tracker
            // started still gets the full wait.
            if (Now() - currentTime >= idleTime && idle >= idleTime && !isHandAnimationCoroutineRunning)
            {
                isHandAnimationCoroutineRunning = true;
                PlaceHand(handPosition);
                StartHandAnimation(50, 0, 2);
            }
            else if (idle < idleTime && isHandAnimationCoroutineRunning)
            {
                StopHandImageCoroutine();
            }

            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Moves the object by one step a frame and turns it round once its height has changed by the
    /// range. Range 100 with steps of 3 turns after 34 frames, at 102; range 50 with steps of 2
    /// turns after 25. Only Y is measured, so stepY must not be 0 if the motion is to turn. The
    /// speed follows the frame rate.
    /// </summary>
    public IEnumerator AnimateToAndFroMotion(EngineObject animatedObject, int animationMaxRange, int stepX, int stepY)
    {
        animatedObject.SetActive(true);
        var rect = animatedObject.GetComponent<UIRectangle>();
        var animationDirectionFlag = 0;
        var handInitialPositions = rect?.LocalPosition ?? Vector2.Zero;
        while (!isCurrentScreenChanged && rect is not null)
        {
            var step = animationDirectionFlag == 0 ? new Vector2(stepX, -stepY) : new Vector2(-stepX, stepY);
            rect.AnchoredPosition += step;
            if ((int)MathF.Abs(rect.LocalPosition.Y - handInitialPositions.Y) >= animationMaxRange)
            {
                animationDirectionFlag = animationDirectionFlag == 0 ? 1 : 0;
                // The next leg is measured from the turning point, so the way back is as long as
                // the way out.
                handInitialPositions = rect.LocalPosition;
            }

            yield return WaitEndOfFrame.Instance;
        }
    }

    public IEnumerator WaitForSeconds(float waitDuration)
    {
        yield return new WaitSeconds(waitDuration);
        animationCoroutinesList.Add(StartOnHost(TrackDrawingProgress()));
    }

    public Vector2 GetCorrectedPositionForHandAnimation(Vector2 position)
    {
        var surface = screenSettings.DrawingSurface;
        // A missing surface or a scale that is not above 0 counts as 1, so the division below is
        // never by zero.
        var s = surface?.CanvasScaleFactor is > 0f and var scale ? scale : 1f;
        // Undoes the canvas scale and moves the origin to the middle of the surface, then goes 50
        // lower. With scale 2 and a surface of 600 by 800, (400, 1000) becomes (-100, 50).
        return new Vector2(position.X / s - (surface?.Width ?? 0f) * 0.5f, position.Y / s - (surface?.Height ?? 0f) * 0.5f - 50f);
    }

    public void StopHandImageCoroutine()
    {
        if (handAnimationCoroutine is null)
        {
            return;
        }

        // Stopping the routine alone would leave the hand on the screen and the flag set; the
        // lines after it hide the hand and let a tracker start the motion again.
        Root().CoroutineManager?.StopCoroutine(handAnimationCoroutine);
        screenSettings.HandImageObj?.SetActive(false);
        isHandAnimationCoroutineRunning = false;
        PlaceHand(Vector2.Zero);
    }

    public void StopAllAnimationCoroutines()
    {
        // Done before the loop because the loop only stops routines; hiding the hand and resetting
        // its flag happen here.
        StopHandImageCoroutine();
        var host = Root().CoroutineManager;
        foreach (var handle in animationCoroutinesList)
        {
            host?.StopCoroutine(handle);
        }

        animationCoroutinesList.Clear();
    }

    private void StartHandAnimation(int range, int stepX, int stepY)
    {
        if (screenSettings.HandImageObj is not { } hand)
        {
            return;
        }

        // The handle is kept twice: in the field to stop just the motion, and in the list to stop
        // it with everything else.
        handAnimationCoroutine = StartOnHost(AnimateToAndFroMotion(hand, range, stepX, stepY));
        animationCoroutinesList.Add(handAnimationCoroutine);
    }

    private UIRectangle? HandRect() => screenSettings.HandImageObj?.GetComponent<UIRectangle>();

    private void PlaceHand(Vector2 position)
    {
        if (HandRect() is { } hand)
        {
            // Shifts the anchored position by the distance still missing in local coordinates, so
            // the anchors need not be known. From local 10 and anchored 60, a target of 30 gives
            // anchored 80.
            hand.AnchoredPosition += position - hand.LocalPosition;
        }
    }

    private void ShowGuessText(string text)
    {
        if (screenSettings.PredictionText is { } guess)
        {
            guess.Text = text;
        }
    }

    private static float Now() => EngineWorld.Current?.Clock.Time ?? 0f;

    private static Wevra.Hublon.Core.HublonBase Root() => Tavrel.Core.Game.Instance;
}
