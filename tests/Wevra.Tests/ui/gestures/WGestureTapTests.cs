/*
 * Checks when a press counts as a tap or a long press. The Tap and LongPress helpers add the
 * gesture to the scene's element and count its events in a field, so a test calls one of them
 * before sending input. Time passes only through the frames a test runs, which makes the limits
 * exact. Tests that need another button or an exit call the handlers directly.
 */
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Gestures;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Gestures.GestureScene;

namespace Wevra.Tests.UI.Gestures;

public class WGestureTapTests : EngineTest
{
    private readonly GestureScene _scene;
    private int _taps;
    private int _longPresses;

    public WGestureTapTests()
    {
        _scene = new GestureScene();
    }

    /// <summary>
    /// The limit is exclusive: 0.49 seconds still taps, exactly 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 1)]
    [InlineData(0.5f, 0)]
    public void AStillLeftPress_TapsOnlyWhenReleasedUnderHalfASecond(float held, int taps)
    {
        Tap();
        UIPointerEvents.Press(Inside);
        World.RunFrame(held);
        UIPointerEvents.Release(Inside);

        Assert.Equal(taps, _taps);
    }

    [Fact]
    public void APressMovedBeyondTheThreshold_DoesNotTap_EvenWhenItComesBack()
    {
        Tap();
        UIPointerEvents.Press(Inside);
        // A move of 20 passes the drag threshold of 10. Returning to the starting point afterwards
        // must not make the press a tap again.
        UIPointerEvents.Drag(Inside + new Vector2(20, 0));
        World.RunFrame(Frame);
        UIPointerEvents.Drag(Inside);
        UIPointerEvents.Release(Inside);

        Assert.Equal(0, _taps);
    }

    [Fact]
    public void OtherButtons_AreForwardedButNotRecognised()
    {
        var tap = Tap();
        tap.ForwardEventsToParents = true;
        var recorder = _scene.Parent.AddComponent<PointerRecorder>();
        // No frame runs between press and release, so the right button is the only reason for no
        // tap, while all three events still reach the parent.
        tap.OnPointerEnter(At(Inside));
        tap.OnPointerPress(At(Inside, PointerButton.Right));
        tap.OnPointerRelease(At(Inside, PointerButton.Right));

        Assert.Equal(0, _taps);
        Assert.Equal(new[] { "enter", "press", "release" }, recorder.Heard);
    }

    [Fact]
    public void LeavingTheObject_ClearsDraggingButNotThePress()
    {
        var tap = Tap();
        tap.OnPointerEnter(At(Inside));
        tap.OnPointerPress(At(Inside));
        // The pointer leaves and returns during the press. The release must still tap, so exit may
        // not discard the press.
        tap.OnPointerExit(At(Inside));
        tap.OnPointerEnter(At(Inside));
        tap.OnPointerRelease(At(Inside));

        Assert.Equal(1, _taps);
    }

    [Fact]
    public void ALongPress_FiresOnceAboutASecondAfterThePress_WhileStillHeld()
    {
        LongPress();
        UIPointerEvents.Press(Inside);
        // Nine frames must end before the long press is due and fourteen after it.
        RunFrames(9);
        Assert.Equal(0, _longPresses);

        RunFrames(5);
        Assert.Equal(1, _longPresses);
        UIPointerEvents.Release(Inside);
        // Ten more frames after the release would expose a timer that fires again.
        RunFrames(10);
        Assert.Equal(1, _longPresses);
    }

    [Fact]
    public void APressReleasedBeforeASecond_IsNoLongPress()
    {
        LongPress();
        UIPointerEvents.Press(Inside);
        RunFrames(9);
        UIPointerEvents.Release(Inside);
        RunFrames(10);

        Assert.Equal(0, _longPresses);
    }

    [Fact]
    public void ALongPressThatDrags_FiresNothing_AndASecondPressRestartsTheTimer()
    {
        var press = LongPress();
        UIPointerEvents.Press(Inside);
        // The drag cancels the long press, so even twelve frames, enough for one at the end of
        // this test, fire nothing.
        UIPointerEvents.Drag(Inside + new Vector2(30, 0));
        RunFrames(12);
        Assert.Equal(0, _longPresses);
        UIPointerEvents.Release(Inside);

        UIPointerEvents.Press(Inside);
        RunFrames(5);
        // The timer starts over here. After nine more frames, fourteen have passed since the first
        // press, which would have been enough without the restart; three more make twelve since
        // the second.
        press.OnPointerPress(At(Inside));
        RunFrames(9);
        Assert.Equal(0, _longPresses);
        RunFrames(3);
        Assert.Equal(1, _longPresses);
    }

    /// <summary>
    /// Returns the gesture so that a test can set its options or call its handlers directly.
    /// </summary>
    private WGestureTap Tap()
    {
        var tap = _scene.Element.AddComponent<WGestureTap>();
        tap.OnTap.AddListener(() => _taps++);
        return tap;
    }

    private WGestureLongPress LongPress()
    {
        var press = _scene.Element.AddComponent<WGestureLongPress>();
        press.OnLongPress.AddListener(() => _longPresses++);
        return press;
    }
}
