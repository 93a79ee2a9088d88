/*
 * Drives one WSelectable and checks its states, events, selection, looks and neighbours. Pointer
 * tests press, drag and release through UIPointerEvents and then compare the logs kept by
 * SelectableScene; others call handlers directly or change a property. Colour fades and drag
 * cancelling are checked only after World.RunFrame, so the place where frames run is part of those
 * tests. Dispose detaches the scene's static hooks after each test.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WSelectable.SelectionState;
using static Wevra.Tests.UI.Widgets.SelectableScene;

namespace Wevra.Tests.UI.Widgets;

public class WSelectableTests : EngineTest
{
    private readonly SelectableScene _scene;

    public WSelectableTests()
    {
        _scene = new SelectableScene();
    }

    public override void Dispose()
    {
        // Left in place, the static hooks would go on logging presses from later tests into this
        // finished scene.
        _scene.Unhook();
        base.Dispose();
    }

    [Fact]
    public void PressAndReleaseInside_FireEachEventBeforeItsHook_AndSelectTheWidget()
    {
        UIPointerEvents.Press(Inside);
        // The press itself moves the selection, so this is checked before the release.
        Assert.Same(_scene.Widget.Owner, _scene.EventSystem!.CurrentSelectedObject);
        UIPointerEvents.Release(Inside);

        Assert.Equal(new[] { "down", "downFired", "up", "upFired" }, _scene.Heard);
        // Entering, being selected, the press, the release, and the lifted finger leaving.
        Assert.Equal(new[] { Highlighted, Highlighted, Pressed, Highlighted, Normal }, _scene.States);
    }

    /// <summary>
    /// The threshold here is 10, and 10.9 still clicks while 11 does not. Even at 11 the pointer is
    /// at x = 161, well inside the widget, so leaving it cannot be the cause.
    /// </summary>
    [Theory]
    [InlineData(11f, true)]
    [InlineData(10.9f, false)]
    [InlineData(10f, false)]
    public void AMoveBeyondTheThreshold_CancelsTheClick(float move, bool cancelled)
    {
        UIPointerEvents.Press(Inside);
        UIPointerEvents.Drag(Inside + new Vector2(move, 0));
        World.RunFrame(Frame);
        World.RunFrame(Frame);
        UIPointerEvents.Release(Inside + new Vector2(move, 0));

        Assert.Equal(!cancelled, _scene.Heard.Contains("up"));
        // Without a cancel, Normal appears only as the last entry, when the finger lifts. A
        // cancelled press drops to Normal while still held, so its first Normal has further
        // entries after it.
        Assert.Equal(cancelled, _scene.States.Contains(Normal) && _scene.States.IndexOf(Normal) < _scene.States.Count - 1);
    }

    [Fact]
    public void ReleaseOutside_FiresNoUpEvent_AndEndsNormal()
    {
        UIPointerEvents.Press(Inside);
        UIPointerEvents.Drag(Outside);
        // Leaving while held gives Highlighted, not Normal. No frame has run yet, so this is the
        // answer to the drag event alone.
        Assert.Equal(Highlighted, _scene.Widget.currentSelectionState);
        UIPointerEvents.Release(Outside);

        Assert.Equal(new[] { "down", "downFired" }, _scene.Heard);
        Assert.Equal(Normal, _scene.Widget.currentSelectionState);
    }

    [Fact]
    public void ARightButtonPress_ChangesNothing()
    {
        var data = new UIPointerEvent(1, Inside, Inside, _scene.Widget.Owner) { Button = PointerButton.Right };
        _scene.Widget.OnPointerEnter(data);
        // Entering may log a state of its own; clearing leaves only what the two button calls
        // below add.
        _scene.States.Clear();

        _scene.Widget.OnPointerDown(data);
        _scene.Widget.OnPointerUp(data);

        Assert.Empty(_scene.States);
        Assert.Empty(_scene.Heard);
        Assert.Null(_scene.EventSystem!.CurrentSelectedObject);
    }

    [Fact]
    public void TheSelection_DoesNotHighlightAlone_ButDoesWhenTheWidgetIsEnabledHoldingIt()
    {
        _scene.Widget.Select();
        Assert.Same(_scene.Widget.Owner, _scene.EventSystem!.CurrentSelectedObject);
        Assert.Equal(Normal, _scene.Widget.currentSelectionState);

        _scene.Widget.Enabled = false;
        // The widget is told of the selection while disabled. Enabling it then works out its state
        // afresh and gives Highlighted, whereas Select on the enabled widget above left it Normal.
        _scene.Widget.OnSelect(new UIEventData());
        _scene.Widget.Enabled = true;
        Assert.Equal(Highlighted, _scene.Widget.currentSelectionState);

        // Pressing elsewhere clears the selection.
        UIPointerEvents.Press(Outside);
        Assert.Null(_scene.EventSystem.CurrentSelectedObject);
    }

    [Fact]
    public void ANonInteractableWidget_ShowsDisabled_AndItsPressFiresNothing()
    {
        _scene.Widget.interactable = false;
        Assert.Equal(Disabled, _scene.States[^1]);

        UIPointerEvents.Press(Inside);
        UIPointerEvents.Release(Inside);

        Assert.Empty(_scene.Heard);
        Assert.Null(_scene.EventSystem!.CurrentSelectedObject);
        // The press and release may log further states, but each one has to be Disabled.
        Assert.All(_scene.States, s => Assert.Equal(Disabled, s));
        // The tint fades in, so frames must pass before the alpha can match.
        World.RunFrame(Frame);
        World.RunFrame(Frame);
        Assert.Equal(WColorBlock.defaultColorBlock.disabledColor.A, Tint().A, 3);
    }

    [Fact]
    public void ThreeTransitions_ActOnOneChangeInListOrder_WithTheSameInstantFlag()
    {
        // Placed well away from Inside, so that it cannot take the press meant for the widget.
        var swapped = UiObjects.Rect(_scene.Canvas, new Vector2(500, 0), new Vector2(10, 10), "swapped").Owner.AddComponent<WImage>();
        var pressedSprite = Graphics.ImageFixture.Sprite();
        var animator = _scene.Widget.Owner.AddComponent<Animator>();
        animator.Graph = new object();
        var colors = WColorBlock.defaultColorBlock;
        colors.colorMultiplier = 0.5f;
        colors.fadeDuration = 0.2f;
        _scene.Widget.Transitions = new List<WTransition>
        {
            new() { m_TargetGraphic = _scene.Image, m_Colors = colors },
            new() { m_TargetGraphic = swapped, m_Transition = WTransition.Transition.SpriteSwap, m_SpriteState = new UISpriteState { PressedSprite = pressedSprite } },
            new() { m_Transition = WTransition.Transition.Animation },
        };
        // Drops calls made during set-up, so that the log covers the press only.
        animator.ClearCalls();

        UIPointerEvents.Press(Inside);

        Assert.Equal(Pressed, _scene.States[^1]);
        Assert.Same(pressedSprite, swapped.overrideSprite);
        Assert.Equal("set Pressed", animator.Calls[^1]);
        // The last five calls are four resets and then the set: the triggers are cleared before
        // the new one is raised, so a stale one cannot stay pending.
        Assert.Equal(new[] { "reset Normal", "reset Pressed", "reset Highlighted", "reset Disabled" }, animator.Calls.TakeLast(5).Take(4));
        // The target is half of 200/255, about 0.392. Straight after the press the fade has not
        // reached it.
        Assert.NotEqual(0.5f * 200f / 255f, Tint().R, 3);

        // The 0.2 s fade still finishes within three frames although scaled time is stopped, so it
        // runs on unscaled time.
        World.Clock.TimeScale = 0f;
        World.RunFrame(Frame);
        World.RunFrame(Frame);
        World.RunFrame(Frame);
        Assert.Equal(0.5f * 200f / 255f, Tint().R, 3);
        Assert.Equal(0.5f, Tint().A, 3);

        // Disabling puts each look back at once: white, no override, the normal trigger.
        _scene.Widget.Enabled = false;
        Assert.Equal(RgbaColor.White, Tint());
        Assert.Same(swapped.sprite, swapped.overrideSprite);
        Assert.Equal("set Normal", animator.Calls[^1]);

        animator.ClearCalls();
        _scene.Widget.Enabled = true;
        // On enabling, the animator is sent straight to the state with a play call instead of a
        // trigger.
        Assert.Equal("play Normal 0 0", animator.Calls[^1]);
    }

    [Fact]
    public void CanvasGroups_ANonInteractableGroupAboveDisables_ANearerIgnoringGroupShields()
    {
        var holder = UiObjects.Rect(_scene.Canvas, Vector2.Zero, new Vector2(1000, 1000), "holder").Owner;
        _scene.Widget.Owner.SetParent(holder);
        var outer = _scene.Canvas.Owner.AddComponent<UICanvasGroup>();

        outer.Interactable = false;
        Assert.Equal(Disabled, _scene.States[^1]);
        Assert.False(_scene.Widget.IsInteractable());

        // This group sits between the widget and the outer one, so ignoring its parents cuts the
        // outer group's block off.
        var near = holder.AddComponent<UICanvasGroup>();
        near.IgnoreParentGroups = true;
        Assert.True(_scene.Widget.IsInteractable());
        Assert.Equal(Normal, _scene.States[^1]);

        // Ignoring parents does not switch off the group's own flag, which still blocks the
        // widget.
        near.Interactable = false;
        Assert.False(_scene.Widget.IsInteractable());
    }

    [Fact]
    public void AnimationPropertiesApplied_ReappliesTheState_AndCustomTransitionsHearEveryState()
    {
        var custom = _scene.Widget.Owner.AddComponent<Recording>();
        _scene.Widget.Owner.AddComponent<Animator>().ApplyAnimationProperties();
        _scene.Widget.interactable = false;
        // A disabled custom transition is passed over, so the return to Normal below is missing
        // from Seen. The Normal that Seen does hold comes from the animator call, which repeats
        // the state although it had not changed.
        custom.Enabled = false;
        _scene.Widget.interactable = true;

        Assert.Equal(new[] { Normal, Disabled }, custom.Seen);
        Assert.Same(_scene.Widget, custom.Selectable);
    }

    [Fact]
    public void AllSelectables_HoldTheEnabledOnesInOrder_AndFindSelectablePicksTheBestInADirection()
    {
        var right = Widget("right", new Vector2(300, 100));
        var far = Widget("far", new Vector2(600, 100));
        var above = Widget("above", new Vector2(100, 400));

        Assert.Equal(new[] { _scene.Widget, right, far, above }, WSelectable.allSelectables);
        Assert.Same(right, _scene.Widget.FindSelectable(Vector3.UnitX));
        Assert.Same(above, _scene.Widget.FindSelectable(Vector3.UnitY));
        Assert.Null(_scene.Widget.FindSelectable(-Vector3.UnitX));
        // A candidate that is not interactable is passed over, and the search goes on to the
        // farther one.
        right.interactable = false;
        Assert.Same(far, _scene.Widget.FindSelectable(Vector3.UnitX));

        // The direction is scaled until its larger part is 1, giving (1, 0.5). Half the size times
        // that is (50, 12.5), and added to the centre (50, 25) it meets the right edge at (100,
        // 37.5).
        Assert.Equal(new Vector2(100, 37.5f), WSelectable.GetPointOnRectEdge(_scene.Widget.Owner.GetComponent<UIRectangle>(), new Vector2(2, 1)));
        Assert.Equal(Vector2.Zero, WSelectable.GetPointOnRectEdge(null, Vector2.One));
        right.Enabled = false;
        Assert.DoesNotContain(right, WSelectable.allSelectables);
    }

    [Fact]
    public void ColorBlockEquality_ComparesTheFourColoursOnly()
    {
        var a = WColorBlock.defaultColorBlock;
        // A WColorBlock is copied on assignment, so the edits to b leave a alone.
        var b = a;
        b.fadeDuration = 3f;
        b.colorMultiplier = 2f;
        b.m_ColorBlockRef = "x";
        // The colours are compared with a tolerance: an alpha lower by 0.000001 still counts as
        // equal.
        b.normalColor = new RgbaColor(1f, 1f, 1f, 1f - 1e-6f);
        Assert.True(WColorBlock.Equals(a, b));
        b.pressedColor = RgbaColor.Black;
        Assert.False(WColorBlock.Equals(a, b));
        Assert.Equal(RgbaColor.FromBytes(200, 200, 200, 128), a.disabledColor);
    }

    private WSelectable Widget(string name, Vector2 position)
    {
        var rect = UiObjects.Rect(_scene.Canvas, position, new Vector2(100, 50), name);
        rect.Owner.AddComponent<WImage>();
        return rect.Owner.AddComponent<WSelectable>();
    }

    /// <summary>
    /// Reads the colour on the renderer, which is where the transition's tint shows up.
    /// </summary>
    private RgbaColor Tint() => _scene.Image.CanvasRenderer.Color;

    private sealed class Recording : WCustomTransition
    {
        public List<WSelectable.SelectionState> Seen { get; } = new();

        public override void DoStateTransition(WSelectable.SelectionState state) => Seen.Add(state);
    }
}
