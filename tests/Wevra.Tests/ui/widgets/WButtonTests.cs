/*
 * Checks how a button answers a submit and what counts as a click. Each test adds a button to a
 * fresh WidgetScene and records its states or clicks. The submit tests step frames by hand,
 * because the return from Pressed to Normal comes in a later frame than the OnSubmit call.
 */
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WSelectable.SelectionState;

namespace Wevra.Tests.UI.Widgets;

public class WButtonTests : EngineTest
{
    private readonly WidgetScene _scene;

    public WButtonTests()
    {
        _scene = new WidgetScene();
    }

    [Fact]
    public void Submit_ShowsPressedForTheFadeInUnscaledTime_EvenWithTimeStopped()
    {
        var button = _scene.Add<WButton>("button");
        var colors = WColorBlock.defaultColorBlock;
        colors.fadeDuration = 0.25f;
        button.Transitions = new List<WTransition> { new() { m_TargetGraphic = button.Owner.GetComponent<WImage>(), m_Colors = colors } };
        var states = new List<WSelectable.SelectionState>();
        button.OnSelectionStateChanged += states.Add;
        // Scaled time stands still from here, so only a wait on unscaled time can bring the button
        // back to Normal.
        World.Clock.TimeScale = 0f;

        button.OnSubmit(new UIEventData());
        Assert.Equal(new[] { Pressed }, states);
        // 0.1 s frames: the wait has counted 0.3 s after the third and ends in the fourth.
        RunFrames(3);
        Assert.Equal(new[] { Pressed }, states);
        RunFrames(1);

        Assert.Equal(new[] { Pressed, Normal }, states);
        Assert.Equal(Normal, button.currentSelectionState);
    }

    [Fact]
    public void Submit_WithoutTransitions_ReappliesTheStateAfterOneFrame_AndFiresNoClick()
    {
        var button = _scene.Add<WButton>("button");
        // With no transition there is no fade duration to wait for, so one frame is enough.
        button.Transitions = null;
        var states = new List<WSelectable.SelectionState>();
        button.OnSelectionStateChanged += states.Add;
        var clicks = 0;
        // Would count a click if submit raised the pointer-up event; it has to stay at zero.
        button.OnPointerUpEvent.AddListener(() => clicks++);

        button.OnSubmit(new UIEventData());
        RunFrames(1);

        Assert.Equal(new[] { Pressed, Normal }, states);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void AClick_IsThePointerUpEvent()
    {
        var button = _scene.Add<WButton>("button");
        var clicks = 0;
        button.OnPointerUpEvent.AddListener(() => clicks++);

        WidgetScene.Click(button);

        Assert.Equal(1, clicks);
    }
}
