/*
 * Checks two pieces of UI in the world that the base class sets up: a dialog sliding in and out of
 * its parent, and a title bar whose back button pops a game state. The dialog tests compare edges
 * before and after stepping time and count callbacks. The title bar test uses a private state
 * class that logs its lifecycle calls, so the order of the hand-over can be asserted.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.UI.Components;
using Tavrel.UI.Views;
using Wevra.GameEngine.UI.Extensions;

namespace Tavrel.Tests.UI;

public class DialogAndTitleBarTests : UIWorldTest
{
    [Fact]
    public void Dialog_SlidesUpFromBelowItsParentToTopEdgesAligned_AndBackDown()
    {
        var parent = Rect("Canvas", width: 1080f, height: 1920f);
        var rect = Rect("Dialog", parent.Owner, 800f, 600f);
        var dialog = rect.Owner.AddComponent<DialogViewBase>();
        // Open acts on an inactive object; on an active one it does nothing, as the next test
        // shows.
        rect.Owner.SetActive(false);
        var opened = 0;
        var triggered = 0;
        dialog.DialogOpened.Add(() => triggered++);

        dialog.Open(() => opened++);
        // A Y offset of 0 means the edges already touch: the dialog's top sits on the parent's
        // bottom, out of view before time moves.
        Assert.Equal(0f, rect.AlignEdges(parent, RectEdge.Top, RectEdge.Bottom).Y, 2);
        Step(6);
        Assert.Equal(0f, rect.AlignEdges(parent, RectEdge.Top).Y, 2);
        Assert.Equal((1, 1, true), (opened, triggered, dialog.IsOpen));

        var closed = 0;
        dialog.Close(() => closed++);
        Step(6);
        Assert.Equal(0f, rect.AlignEdges(parent, RectEdge.Top, RectEdge.Bottom).Y, 2);
        Assert.Equal((1, false, false), (closed, dialog.IsOpen, rect.Owner.ActiveSelf));
    }

    [Fact]
    public void Dialog_OpeningAnOpenOne_OrClosingAClosedOne_DoesNothing()
    {
        var rect = Rect("Dialog", Rect("Canvas").Owner);
        var dialog = rect.Owner.AddComponent<DialogViewBase>();
        var calls = 0;
        dialog.Open(() => calls++);
        rect.Owner.SetActive(false);
        dialog.Close(() => calls++);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void BackTitleBar_AClickPopsTheCurrentStateAndActivatesTheOneBelow()
    {
        var states = new GameStateManager();
        Root.GameStateManagerValue = states;
        states.Add<RecordingState, GameStateContextBase>(new GameStateContextBase(), null);
        var below = (RecordingState)states.Peek()!;
        states.Add<RecordingState, GameStateContextBase>(new GameStateContextBase(), null);
        var top = (RecordingState)states.Peek()!;
        // Adding the states may already have logged calls, so both logs are emptied and then hold
        // just what the click causes.
        below.Calls.Clear();
        top.Calls.Clear();
        var buttonObject = new EngineObject("Back");
        var button = buttonObject.AddComponent<UIButton>();
        var barObject = new EngineObject("TitleBar");
        // The bar stays inactive until backButton is assigned, so the button is in place when the
        // bar becomes active.
        barObject.SetActive(false);
        barObject.AddComponent<BackTitleBar>().backButton = button;
        barObject.SetActive(true);

        button.OnClick.Invoke();

        Assert.Equal(new[] { "deactivate", "remove" }, top.Calls);
        Assert.Equal(new[] { "activate" }, below.Calls);
        Assert.Contains("Deactivate RecordingState", Logs.Messages);
        Assert.Contains("Remove RecordingState (async)", Logs.Messages);
        Assert.Contains("Activate RecordingState", Logs.Messages);
    }

    private sealed class RecordingState : GameStateBase<GameStateContextBase>
    {
        public List<string> Calls { get; } = new();

        public override void OnAdd()
        {
        }

        public override void OnActivate(Action? activated) => Calls.Add("activate");

        public override void OnDeactivate(Action? deactivated)
        {
            Calls.Add("deactivate");
            // Completes at once instead of after a transition, so the pop can finish within the
            // click, without stepping time.
            deactivated?.Invoke();
        }

        public override void OnRemove() => Calls.Add("remove");
    }
}
