/*
 * Tests tabs that stand alone or share a WTabGroup, which keeps at most one of its tabs selected
 * in the cases shown. Tabs are selected by a click or through IsSelected, and the scene's Heard
 * list records each change as name:state. Tests clear that list after set-up, so the order of its
 * entries shows which tab was told first.
 */
using Platform.Engine;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Widgets.WidgetScene;

namespace Wevra.Tests.UI.Widgets;

public class WTabTests : EngineTest
{
    private readonly WidgetScene _scene;

    public WTabTests()
    {
        _scene = new WidgetScene();
    }

    [Fact]
    public void SelectingATab_DeselectsTheOthersFirst_AndShowsItsState()
    {
        var group = new EngineObject("tabs").AddComponent<WTabGroup>();
        var a = _scene.Tab("a", group);
        var b = _scene.Tab("b", group);
        a.SelectedState = new EngineObject("aOn");
        a.DefaultState = new EngineObject("aOff");
        Click(a);
        _scene.Heard.Clear();

        Click(b);

        // The old tab is told before the new one, so a listener does not hear of two selected tabs
        // at once.
        Assert.Equal(new[] { "a:False", "b:True" }, _scene.Heard);
        Assert.False(a.SelectedState.ActiveSelf);
        Assert.True(a.DefaultState.ActiveSelf);
        // The index follows the order in which tabs joined the group, so b is 1.
        Assert.Equal(1, group.GetActiveTabIndex());
    }

    /// <summary>
    /// Without tap-to-deselect the second tap is silent and index 0 stays active. With it, the tab
    /// turns off and the group is left with none selected, which gives -1.
    /// </summary>
    [Theory]
    [InlineData(false, true, new string[0])]
    [InlineData(true, false, new[] { "a:False" })]
    public void TappingTheSelectedTab_ChangesNothing_UnlessTapToDeselect(bool tapToDeselect, bool stillSelected, string[] heard)
    {
        var group = new EngineObject("tabs").AddComponent<WTabGroup>();
        var a = _scene.Tab("a", group);
        a.m_tapToDeselect = tapToDeselect;
        Click(a);
        _scene.Heard.Clear();

        Click(a);

        Assert.Equal(stillSelected, a.IsSelected);
        Assert.Equal(heard, _scene.Heard);
        Assert.Equal(stillSelected ? 0 : -1, group.GetActiveTabIndex());
        Assert.Equal(stillSelected, group.AnyTabsSelected());
    }

    [Fact]
    public void ADisabledTab_StillTakesPartInItsGroup()
    {
        var group = new EngineObject("tabs").AddComponent<WTabGroup>();
        var a = _scene.Tab("a", group);
        var b = _scene.Tab("b", group);
        a.IsSelected = true;
        // Disabling does not take the tab out of the group. If it did, a would stay selected when
        // b is chosen.
        a.Enabled = false;

        b.IsSelected = true;

        Assert.False(a.IsSelected);
        Assert.Equal(new[] { b }, group.SelectedTabs());
    }

    [Fact]
    public void ASelectedTabJoiningAGroup_DeselectsItsMembers()
    {
        var group = new EngineObject("tabs").AddComponent<WTabGroup>();
        var member = _scene.Tab("member", group);
        member.IsSelected = true;
        var newcomer = _scene.Tab("newcomer");
        // Both tabs may be selected here, as they do not share a group yet.
        newcomer.IsSelected = true;
        _scene.Heard.Clear();

        newcomer.group = group;

        // The newcomer wins and the member is turned off. The newcomer was selected already, so it
        // announces nothing, and it joins at the end with index 1.
        Assert.Equal(new[] { "member:False" }, _scene.Heard);
        Assert.Equal(1, group.GetActiveTabIndex());
    }

    [Fact]
    public void ANonInteractableTab_IgnoresClicksAndSubmits()
    {
        var tab = _scene.Tab("a");
        tab.interactable = false;

        Click(tab);
        tab.OnSubmit(new Platform.Engine.UI.UIEventData());

        Assert.False(tab.IsSelected);
        Assert.Empty(_scene.Heard);
    }

    [Fact]
    public void Validation_NamesTheTabAndTheGroup()
    {
        var group = new EngineObject("tabs").AddComponent<WTabGroup>();
        var stranger = _scene.Tab("stranger");

        // Reporting a tab that never joined the group throws, and the message names both objects
        // with their types so that the wrong pairing can be found.
        var error = Assert.Throws<ArgumentException>(() => group.NotifyTabOn(stranger));

        Assert.Equal("Tab stranger (Wevra.GameEngine.UI.WTab) is not part of TabGroup tabs (Wevra.GameEngine.UI.WTabGroup)", error.Message);
    }
}
