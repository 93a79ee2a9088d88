/*
 * Drives toggles and toggle groups with pointer events, submit events or plain property sets, then
 * checks their state and what they reported. xUnit builds a new instance for each test, so every
 * test starts with its own scene and an empty Heard list. Heard holds "name:value" strings in the
 * order the listeners ran, so comparing it checks order as well as values.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Widgets.WidgetScene;

namespace Wevra.Tests.UI.Widgets;

public class WToggleTests : EngineTest
{
    private readonly WidgetScene _scene;

    public WToggleTests()
    {
        _scene = new WidgetScene();
    }

    [Fact]
    public void AClick_FlipsAToggle_AndTellsTheNewValue()
    {
        var toggle = _scene.Toggle("a");

        // The toggle starts off, so the first click is heard as True and the second as False, one
        // entry per click.
        Click(toggle);
        Click(toggle);

        Assert.Equal(new[] { "a:True", "a:False" }, _scene.Heard);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void TurningOneOn_TurnsTheOthersOffFirst()
    {
        var group = new EngineObject("group").AddComponent<WToggleGroup>();
        var a = _scene.Toggle("a", group, on: true);
        var b = _scene.Toggle("b", group);
        var c = _scene.Toggle("c", group);
        // Drops whatever the set-up reported, so that the list holds only what the click causes.
        _scene.Heard.Clear();

        Click(c);

        // The order matters here: a reports False before c reports True. b was off already and
        // adds no entry.
        Assert.Equal(new[] { "a:False", "c:True" }, _scene.Heard);
        Assert.Equal(new[] { c }, group.ActiveToggles());
        Assert.False(b.isOn);
    }

    /// <summary>
    /// With allowSwitchOff false, a click on the one toggle that is on leaves it on; with true, the
    /// same click turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ClickingTheOnlyToggleOn_KeepsItOnWithoutSwitchOff(bool allowSwitchOff, bool stillOn)
    {
        var group = new EngineObject("group").AddComponent<WToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var a = _scene.Toggle("a", group, on: true);
        _scene.Toggle("b", group);
        _scene.Heard.Clear();

        Click(a);

        Assert.Equal(stillOn, a.isOn);
        // The click is heard in both cases. When switching off is not allowed, a keeps its value
        // and still reports "a:True".
        Assert.Equal(new[] { $"a:{stillOn}" }, _scene.Heard);
    }

    [Fact]
    public void ACancelledPressOrAReleaseOutside_DoesNotToggle()
    {
        var toggle = _scene.Toggle("a");
        var center = Center(toggle);

        // The first press moves 30 to the right, less than half of the toggle's width of 100, so
        // the release is still over it. It is the drag, not the place of release, that has to
        // cancel this click.
        UIPointerEvents.Press(center);
        UIPointerEvents.Drag(center + new Vector2(30, 0));
        World.RunFrame(Frame);
        UIPointerEvents.Release(center + new Vector2(30, 0));
        // The second press is let go at (900, 900), far from the toggle, which covers the other
        // case: a release outside.
        UIPointerEvents.Press(center);
        UIPointerEvents.Drag(new Vector2(900, 900));
        UIPointerEvents.Release(new Vector2(900, 900));

        Assert.Empty(_scene.Heard);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void MovingAToggleThatIsOn_LeavesTheOldGroup_AndTurnsTheNewGroupsOthersOff()
    {
        var groupA = new EngineObject("A").AddComponent<WToggleGroup>();
        var groupB = new EngineObject("B").AddComponent<WToggleGroup>();
        var moving = _scene.Toggle("moving", groupA, on: true);
        var other = _scene.Toggle("other", groupB, on: true);

        // Only the group is assigned; both groups must follow from that. Group A ends with nothing
        // on although allowSwitchOff was not set on it, and group B keeps the newcomer and turns
        // its former toggle off.
        moving.group = groupB;

        Assert.False(groupA.AnyTogglesOn());
        Assert.Throws<ArgumentException>(() => groupA.ValidateToggleIsInGroup(moving));
        Assert.False(other.isOn);
        Assert.Equal(new[] { moving }, groupB.ActiveToggles());
    }

    [Fact]
    public void ADisabledToggle_NoLongerTakesPartInItsGroup()
    {
        var group = new EngineObject("group").AddComponent<WToggleGroup>();
        var a = _scene.Toggle("a", group, on: true);
        var b = _scene.Toggle("b", group);
        // Disabled before b turns on, so b's change must pass a by: a keeps its value and its
        // group reference, yet ActiveToggles lists b alone.
        a.Enabled = false;

        b.isOn = true;

        Assert.True(a.isOn);
        Assert.Equal(new[] { b }, group.ActiveToggles());
        Assert.Same(group, a.group);
    }

    [Fact]
    public void SetAllTogglesOff_WorksWithoutSwitchOff_AndRestoresTheSetting()
    {
        var group = new EngineObject("group").AddComponent<WToggleGroup>();
        var a = _scene.Toggle("a", group, on: true);

        // allowSwitchOff is left as the group came, so the last assertion expects false, the same
        // value as before the call, even though the only toggle on was turned off.
        group.SetAllTogglesOff();

        Assert.False(a.isOn);
        Assert.False(group.allowSwitchOff);
    }

    [Fact]
    public void TheValue_ShowsOnTheStateObjects_AndFadesTheCheckMark()
    {
        var toggle = _scene.Toggle("a");
        toggle.stateOn = new EngineObject("on");
        toggle.stateOff = new EngineObject("off");
        var check = UiObjects.Rect(_scene.Canvas, Vector2.Zero, Vector2.One, "check").Owner.AddComponent<WImage>();
        toggle.graphic = check;

        toggle.isOn = true;
        Assert.True(toggle.stateOn.ActiveSelf);
        Assert.False(toggle.stateOff.ActiveSelf);
        // The transition is still the one the toggle came with, so frames have to run before the
        // check mark's alpha is read. With None, further down, it is read at once with no frame
        // between.
        RunFrames(3);
        Assert.Equal(1f, check.CanvasRenderer.Color.A);

        toggle.toggleTransition = WToggle.ToggleTransition.None;
        toggle.isOn = false;
        Assert.Equal(0f, check.CanvasRenderer.Color.A);
    }

    [Fact]
    public void Submit_Toggles_OnlyWhenInteractable()
    {
        var toggle = _scene.Toggle("a");

        // Called directly, without the event system. The first submit gives "a:True"; the second,
        // after interactable is cleared, must add nothing.
        toggle.OnSubmit(new UIEventData());
        toggle.interactable = false;
        toggle.OnSubmit(new UIEventData());

        Assert.Equal(new[] { "a:True" }, _scene.Heard);
    }

    [Fact]
    public void Validation_NamesTheToggleAndTheGroup()
    {
        var group = new EngineObject("group").AddComponent<WToggleGroup>();
        var stranger = _scene.Toggle("stranger");

        // The stranger was made without a group, so the group must refuse it. The message is
        // compared whole, with the object name and full type name of both.
        var error = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stranger));

        Assert.Equal("Toggle stranger (Wevra.GameEngine.UI.WToggle) is not part of ToggleGroup group (Wevra.GameEngine.UI.WToggleGroup)", error.Message);
    }
}
