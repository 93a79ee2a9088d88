/*
 * Checks the life of a popup from Show through its fades to Hidden, and how PopupManager stacks
 * popups, closes the topmost and creates those missing from its own table. Popups and managers
 * come from PopupFixture with a fixed 0.2 second animation, and Step advances the frames. State
 * changes and close callbacks happen inside the Show and Hide calls, while the end of a fade needs
 * steps, so the place of each Step between assertions matters. Close callbacks are collected in
 * one list, whose order is part of what is checked.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.UI;

public class PopupManagerTests : UIWorldTest
{
    private readonly List<string> closes = new();

    /// <summary>
    /// Each entry holds the name, the cancelled flag and the length of the data, with -1 for null.
    /// "p False -1" is thus a close of p that was not cancelled and passed no data; an empty array
    /// would give 0.
    /// </summary>
    private Popup.PopupClosed Recorder(string name) => (cancelled, data) => closes.Add($"{name} {cancelled} {data?.Length ?? -1}");

    [Fact]
    public void Popup_GoesHiddenShowingShownHiddingHidden_WithTheCallbackAtTheStartOfTheFade()
    {
        var popup = PopupFixture.Make<Popup>("p");
        var manager = PopupFixture.Manager(("p", popup));
        // The fixture leaves the object active, yet it is inactive here: a popup starts hidden
        // without anybody calling Hide.
        Assert.Equal((Popup.State.Hidden, false, 0f), (popup.CurrentState, popup.Owner.ActiveSelf, popup.CG.Alpha));

        manager.Show("p", null, Recorder("p"));
        Assert.Equal((Popup.State.Showing, true), (popup.CurrentState, popup.Owner.ActiveSelf));
        // The scale-in starts from zero height in the same call as Show, before a frame has run.
        Assert.Equal(0f, popup.animContainer!.LocalScale.Y);
        Assert.Same(popup, Assert.Single(manager.ActivePopups));
        Step(3);
        Assert.Equal((Popup.State.Shown, 1f), (popup.CurrentState, popup.CG.Alpha));

        popup.Hide(false);
        Assert.Equal(Popup.State.Hidding, popup.CurrentState);
        // No step has run since Hide, so the callback and the removal from the active list cannot
        // wait for the fade to end.
        Assert.Equal(new[] { "p False -1" }, closes);
        Assert.Empty(manager.ActivePopups);
        Step(3);
        Assert.Equal((Popup.State.Hidden, false), (popup.CurrentState, popup.Owner.ActiveSelf));
    }

    [Fact]
    public void HideWhileShowing_DropsTheScaleIn_AndFadesOut()
    {
        var popup = PopupFixture.Make<Popup>("p");
        var manager = PopupFixture.Manager(("p", popup));
        manager.Show("p");
        // One step ends inside the 0.2 second animation, so the popup is still Showing when it is
        // hidden.
        Step(1);
        popup.Hide(true);
        Step(3);

        Assert.Equal(Popup.State.Hidden, popup.CurrentState);
        // Had the scale-in gone on beside the fade, the three steps after Hide would have taken
        // the height to 1.
        Assert.True(popup.animContainer!.LocalScale.Y < 1f);
    }

    [Fact]
    public void CloseActivePopup_FalseWithNone_ThenClosesTheTopmostFirst()
    {
        var a = PopupFixture.Make<Popup>("a");
        var b = PopupFixture.Make<Popup>("b");
        var manager = PopupFixture.Manager(("a", a), ("b", b));
        // False tells the caller that nothing was open, which lets a back key go on to other work.
        Assert.False(manager.CloseActivePopup(true));

        manager.Show("a", null, Recorder("a"));
        manager.Show("b", null, Recorder("b"));
        Assert.True(manager.CloseActivePopup(true));
        Assert.Equal(new[] { "b True -1" }, closes);
        Assert.True(manager.CloseActivePopup(true));
        Assert.Equal(new[] { "b True -1", "a True -1" }, closes);
        Assert.False(manager.CloseActivePopup(true));
    }

    [Fact]
    public void CloseActivePopup_OnAPopupTheBackKeyMayNotClose_IsTrueAndLeavesItOpen_UnlessNotChecked()
    {
        var popup = PopupFixture.Make<Popup>("p", backCloses: false);
        var manager = PopupFixture.Manager(("p", popup));
        manager.Show("p");

        // True here means that a popup took the request, not that it closed. Returning false would
        // let the back key act on the screen underneath.
        Assert.True(manager.CloseActivePopup(true));
        Assert.Equal(Popup.State.Showing, popup.CurrentState);
        // Passing false skips the canAndroidBackClose check, so code can close a popup that the
        // back key may not.
        Assert.True(manager.CloseActivePopup(false));
        Assert.Equal(Popup.State.Hidding, popup.CurrentState);
    }

    [Fact]
    public void HideTwice_CallsTheCallbackOnce()
    {
        var popup = PopupFixture.Make<Popup>("p");
        var manager = PopupFixture.Manager(("p", popup));
        manager.Show("p", null, Recorder("p"));
        popup.Hide(true);
        popup.Hide(true);
        // The second Hide falls during the fade and the third after it, so both the Hidding and
        // the Hidden state must ignore the call.
        Step(5);
        popup.Hide(true);

        Assert.Single(closes);
    }

    [Fact]
    public void ShowWhileFadingOut_IsRefusedAndChangesNothing_TheFirstCallerKeepsItsCallback()
    {
        var popup = PopupFixture.Make<Popup>("p");
        var manager = PopupFixture.Manager(("p", popup));
        manager.Show("p", null, Recorder("first"));
        Step(3);
        // The refusal is tried on the popup and then through the manager. Neither may replace the
        // stored callback nor add a second entry to the active list.
        Assert.False(popup.Show(null, Recorder("refused")));
        manager.Show("p", null, Recorder("second"));
        Assert.Single(manager.ActivePopups);

        popup.Hide(true);
        Assert.Equal(new[] { "first True -1" }, closes);
        // The popup has left the active list but is still fading, and until the fade ends Show is
        // refused. The "late" callback must therefore never appear in the list.
        Assert.False(popup.Show(null, Recorder("late")));
        Step(3);
        Assert.True(popup.Show(null, Recorder("after")));
        popup.Hide(false);
        Assert.Equal(new[] { "first True -1", "after False -1" }, closes);
    }

    [Fact]
    public void UnknownId_LogsTheErrorAndShowsNothing()
    {
        var manager = PopupFixture.Manager();
        manager.Show("nope", null, Recorder("x"));

        Assert.Contains("[PopupController] Popup with id nope does not exist", EngineErrors);
        Assert.Empty(manager.ActivePopups);
        // The callback of a popup that could not be shown is not called, so a caller cannot count
        // on it after an unknown id.
        Assert.Empty(closes);
    }

    [Fact]
    public void APopupOnlyInTheManifest_IsCopiedOnce_UnderThePopupContainer_AndReused()
    {
        var templates = new EngineObject("Templates");
        // The parent is inactive, so the template is never on show itself and serves only as the
        // source of copies.
        templates.SetActive(false);
        var template = PopupFixture.Make<NoInternetPopup>("Popup_no_internet");
        template.Owner.SetParent(templates);
        // The copy comes out of this builder, which names its object "built"; the name asserted
        // below is the template's, so copying has to rename it.
        template.Owner.Builder = () => PopupFixture.Make<NoInternetPopup>("built").Owner;
        AddManifest(m => m.Set("popupInfos", new List<PopupManager.PopupInfo> { new() { popupId = "no_internet", popup = template } }));
        var container = Rect("Popups");
        var rootObject = new EngineObject("UIRoot");
        rootObject.AddComponent<UICanvasRoot>().popupContainer = container;
        new EngineObject("ViewManager").AddComponent<ViewManager>().uiRoot = rootObject.GetComponent<UICanvasRoot>();
        // The manager's own table is empty, so the id can be found only in the manifest.
        var manager = PopupFixture.Manager();

        manager.Show("no_internet", new object[] { "offline" });
        var shown = Assert.Single(manager.ActivePopups);
        Assert.NotSame(template, shown);
        Assert.IsType<NoInternetPopup>(shown);
        Assert.Equal(("Popup_no_internet", container.Owner), (shown.Owner.Name, shown.Owner.Parent));
        shown.Hide(true);
        Step(3);
        manager.Show("no_internet", new object[] { "again" });

        Assert.Same(shown, Assert.Single(manager.ActivePopups));
        // One child after two shows proves that the first copy was kept and not made again.
        Assert.Single(container.Owner.Children);
    }

    [Fact]
    public void ACallbackThatShowsAnotherPopup_LeavesTheNewOneOnTop()
    {
        var a = PopupFixture.Make<Popup>("a");
        var b = PopupFixture.Make<Popup>("b");
        var manager = PopupFixture.Manager(("a", a), ("b", b));
        var stackDuringCallback = new List<Popup>();
        manager.Show("a", null, (_, _) =>
        {
            // The entries are copied out because the live list changes again before the assertion.
            stackDuringCallback.AddRange(manager.ActivePopups);
            manager.Show("b");
        });

        Assert.True(manager.CloseActivePopup(true));
        // The closing popup is still listed while its callback runs, and the callback puts b above
        // it. The removal afterwards must take out a itself; taking the last entry would drop b.
        Assert.Equal(new[] { a }, stackDuringCallback);
        Assert.Same(b, Assert.Single(manager.ActivePopups));
    }

    // The level-complete popup made before the rate prompt, then shown in either order: the last drawn is the last closed.
    [Theory]
    [InlineData("complete", "rate")]
    [InlineData("rate", "complete")]
    public void APopupShown_IsDrawnAboveTheOthers_SoTheBackKeyClosesTheOneOnTop(string first, string second)
    {
        var container = new EngineObject("Popups");
        var popups = new Dictionary<string, Popup> { ["complete"] = PopupFixture.Make<Popup>("complete"), ["rate"] = PopupFixture.Make<Popup>("rate") };
        foreach (var popup in popups.Values)
        {
            popup.Owner.SetParent(container);
        }

        var manager = PopupFixture.Manager(("complete", popups["complete"]), ("rate", popups["rate"]));
        manager.Show(first);
        manager.Show(second);
        // Later children are drawn on top. They were added as complete, then rate, so showing rate
        // first and complete second passes only if Show moves the popup to the end of its
        // siblings.
        Assert.Same(popups[second].Owner, container.Children[^1]);

        manager.CloseActivePopup(true);
        Assert.Equal(Popup.State.Hidding, popups[second].CurrentState);
        Assert.Equal(Popup.State.Showing, popups[first].CurrentState);
    }
}
