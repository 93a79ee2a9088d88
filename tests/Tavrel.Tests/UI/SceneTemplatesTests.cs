/*
 * Checks that the popup and screen templates of the built scene give working copies.
 * SceneBuilder.Build sets up the manifest, ViewManager and PopupManager, so it runs first in each
 * test. Copies are then made directly through ViewManager or by showing an id, and are inspected
 * for type, parent, state and wired buttons. The two helpers at the end find a button by name and
 * unwrap a task that must already be done.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Configs;
using Tavrel.Player.Scene;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.UI;

public class SceneTemplatesTests : GamePopupTest
{
    [Theory]
    [InlineData("FTUE", typeof(FTUEPopup))]
    [InlineData("hint", typeof(HintPopup))]
    [InlineData("rate", typeof(RatePopup))]
    [InlineData("settings", typeof(SettingsPopup))]
    [InlineData("level_completion_gift", typeof(LevelCompletionGiftPopup))]
    [InlineData("confetti", typeof(ConfettiPopup))]
    [InlineData("no_ads", typeof(NoAdsPopup))]
    [InlineData("no_internet", typeof(NoInternetPopup))]
    [InlineData("quit_game", typeof(InfoPopup))]
    public void EveryPopupId_HasATemplateOfItsClass_WhoseCopyIsAFreshTreeUnderThePopupContainer(string id, Type type)
    {
        var scene = SceneBuilder.Build();
        var template = scene.Manifest.GetPopupById(id)!;
        Assert.IsType(type, template);

        var copy = Completed(ViewManager.Instance!.CreatePopup(template));
        Assert.IsType(type, copy);
        Assert.NotSame(template.Owner, copy.Owner);
        Assert.Equal(template.Owner.Name, copy.Owner.Name);
        Assert.Equal("Popups", copy.Owner.Parent!.Name);
        Assert.Equal(Popup.State.Hidden, copy.CurrentState);
        Assert.NotNull(copy.animContainer);
        // The animated container must belong to the copy; a shared reference would make the copy's
        // animation scale the template.
        Assert.NotSame(template.animContainer, copy.animContainer);
        Assert.Same(copy.Owner, copy.animContainer!.Owner.Parent);
    }

    [Fact]
    public void ThePopupsButtonsAreWiredInTheCopy()
    {
        SceneBuilder.Build();
        var manager = PopupManager.Instance!;
        manager.Show("rate");
        var rate = Assert.IsType<RatePopup>(Assert.Single(manager.ActivePopups));

        // The handler is invoked directly, without pointer or guard time, so this covers the
        // wiring alone.
        Button(rate, "RateButton").OnClick.Invoke();
        Assert.Equal(GameConstants.AndroidRatingURI, World.App.OpenedUrls.Last());
        Assert.Empty(manager.ActivePopups);
    }

    [Fact]
    public void APressAndReleaseOnTheCloseButton_ClosesTheNoInternetPopup()
    {
        SceneBuilder.Build();
        var manager = PopupManager.Instance!;
        var closes = 0;
        manager.Show("no_internet", new object[] { "Psst..You need to turn on your internet for the fun to start" }, (_, _) => closes++);
        var popup = Assert.IsType<NoInternetPopup>(Assert.Single(manager.ActivePopups));
        Assert.Equal("Psst..You need to turn on your internet for the fun to start", popup.message!.Text);
        // The steps put the popup on show for a while before the press, since a button has a guard
        // time after it appears.
        Step(5);

        var close = Button(popup, "CloseButton").Owner.GetComponent<UIRectangle>()!;
        var centre = close.WorldPosition;
        // Press and release use the same point, the button's centre, so the pair counts as a click
        // on it. The close count of 1 also rules out a second callback.
        UIPointerEvents.Press(new System.Numerics.Vector2(centre.X, centre.Y));
        UIPointerEvents.Release(new System.Numerics.Vector2(centre.X, centre.Y));

        Assert.Equal(1, closes);
    }

    [Fact]
    public void ScreenTemplates_CopyWithTheirIds()
    {
        var scene = SceneBuilder.Build();
        var views = ViewManager.Instance!;
        var home = views.CreateView(scene.Manifest.HomeScreenTemplate!, UICanvasRoot.CanvasLayer.Default);

        // A new view is inactive; showing it is a separate step.
        Assert.Equal(("main_screen", "HomeScreen", false), (home.Id, home.Owner.Name, home.Owner.ActiveSelf));
        Assert.NotSame(scene.Manifest.HomeScreenTemplate, home);
        Assert.True(home.showTransition.animate);
        Assert.Same(scene.Canvas.Owner, home.Owner.Parent);
    }

    /// <summary>
    /// Inactive buttons are included so that a hidden part of the popup is searched too. Single
    /// throws if the name is missing or used twice, which keeps button names unique within a popup.
    /// </summary>
    private static UIButton Button(Popup popup, string name) =>
        popup.Owner.GetComponentsInChildren<UIButton>(includeInactive: true).Single(b => b.Owner.Name == name);

    private static T Completed<T>(Task<T> task)
    {
        // The check precedes Result, which would otherwise block on an unfinished task, as no
        // frame could run meanwhile.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }
}
