/*
 * Checks when a button accepts a press after it has come on show. Button builds a clickable button
 * in a panel, Tap presses and releases over it, and RunFrame moves the clock by a chosen amount.
 * The tests shift the moment of showing, the start of the press and its release against each
 * other, because the start of the press is what decides. Showing a button again, by any route in
 * the table, starts the wait afresh.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

/// <summary>A press counts on a button only once the button has been on show for the guard time when the press began.</summary>
public class UIButtonGuardTests : EngineTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Each text selects a branch of the switch in the test below. The last one has no case of its
    /// own and falls to the default, so a new text needs a new case or it will repeat the
    /// whole-world check.
    /// </summary>
    public static TheoryData<string> ShowingsAgain => new()
    {
        "activated", "enabled", "made interactable", "its group made interactable", "shown anew", "the world shown anew",
    };

    [Fact]
    public void APress_CountsFromTheGuardTimeAfterTheButtonCameUp_NotBefore()
    {
        using var world = CreateWorld();
        // Moves the clock on before the button exists, so the guard is seen to count from the
        // showing and not from the start of the world.
        world.RunFrame(1f);
        var (button, clicks) = Button();

        world.RunFrame(UIButton.ShowGuard - 0.01f);
        Assert.False(button.TakesPresses);
        Tap();
        Assert.Empty(clicks);

        // Together the two steps come to the guard time plus 0.01, just past the limit that the
        // first stopped 0.01 short of.
        world.RunFrame(0.02f);
        Assert.True(button.TakesPresses);
        Tap();
        Assert.Single(clicks);
    }

    // The screen stays: the person's own second tap, however soon, is a second click.
    [Fact]
    public void ASecondTap_OnAButtonWhoseScreenStays_CountsAtOnce()
    {
        using var world = CreateWorld();
        var (_, clicks) = Button();
        // Waiting exactly the guard time is enough for the taps below to count.
        world.RunFrame(UIButton.ShowGuard);

        Tap();
        world.RunFrame(Frame);
        Tap();

        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [MemberData(nameof(ShowingsAgain))]
    public void AButtonShownAgain_TakesNoPressUntilTheGuardTimeHasPassedAgain(string how)
    {
        using var world = CreateWorld();
        var (button, clicks) = Button();
        var group = button.Owner.Parent!.GetComponent<UICanvasGroup>()!;
        // Uses up the guard of the first showing, so the refusal below can come from the second
        // showing alone.
        world.RunFrame(UIButton.ShowGuard);
        switch (how)
        {
            case "activated":
                // No frame runs between off and on, so even a change undone at once restarts the
                // guard.
                button.Owner.SetActive(false);
                button.Owner.SetActive(true);
                break;
            case "enabled":
                button.Enabled = false;
                button.Enabled = true;
                break;
            case "made interactable":
                button.Interactable = false;
                button.Interactable = true;
                break;
            case "its group made interactable":
                group.Interactable = false;
                group.Interactable = true;
                break;
            case "shown anew":
                UIButton.ShownAnew(button.Owner.Parent!);
                break;
            default:
                UIButton.ShownAnew(world);
                break;
        }

        world.RunFrame(UIButton.ShowGuard / 2f);
        Tap();
        Assert.Empty(clicks);
        // Half the guard and then half plus 0.01 adds up to just over one guard time since the
        // second showing.
        world.RunFrame(UIButton.ShowGuard / 2f + 0.01f);
        Tap();
        Assert.Single(clicks);
    }

    // Any receiver of presses under the view hears it, as the world's roots do from the world's.
    [Fact]
    public void ShownAnew_TellsEveryHandlerUnderTheView_InactiveToo_AndTheWorldsTellsEveryRoot()
    {
        using var world = CreateWorld();
        var view = new EngineObject("view");
        var hidden = new EngineObject("hidden");
        hidden.SetParent(view);
        hidden.SetActive(false);
        // Added while its object is already inactive, so the count shows that the call reaches
        // handlers that are not on show.
        var inView = hidden.AddComponent<Told>();
        var elsewhere = new EngineObject("elsewhere").AddComponent<Told>();

        UIButton.ShownAnew(view);
        Assert.Equal((1, 0), (inView.Times, elsewhere.Times));

        UIButton.ShownAnew(world);
        Assert.Equal((2, 1), (inView.Times, elsewhere.Times));
    }

    private sealed class Told : EngineComponent, IShownAnewHandler
    {
        public int Times { get; private set; }

        public void OnShownAnew() => Times++;
    }

    // The finger went down on the last screen and came up on the one shown meanwhile: that screen did not get a tap.
    [Fact]
    public void APressHeldWhileItsScreenIsShownAnew_DoesNotClickOnRelease()
    {
        using var world = CreateWorld();
        var (button, clicks) = Button();
        world.RunFrame(UIButton.ShowGuard);

        UIPointerEvents.Press(new Vector2(10, 10));
        world.RunFrame(Frame);
        // The press began when the button took presses, but the screen changes under it. The wait
        // that follows is a full guard time, so a check made at the release would wrongly allow
        // the click.
        UIButton.ShownAnew(button.Owner.Parent!);
        world.RunFrame(UIButton.ShowGuard);
        UIPointerEvents.Release(new Vector2(10, 10));

        Assert.Empty(clicks);
    }

    // A touch reaches the UI with the time it began, however late the frame that sees it runs.
    [Fact]
    public void ATouchMadeBeforeTheButtonCameUp_DoesNotClick_ThoughItsFrameRunsLater()
    {
        using var world = CreateWorld();
        new EngineObject("feed").AddComponent<UIPointerFeed>();
        world.RunFrame(1f);
        // Taken before the button exists and given to the touch later as its start. By then two
        // guard times have passed, so judging by the frame that sees the touch would give a click.
        var made = world.Clock.RealTimeSinceStart;
        var (_, clicks) = Button();
        world.RunFrame(UIButton.ShowGuard * 2f);

        PointerInput.BeginTouch(0, new Vector2(10, 10), made);
        // A frame runs between the start and the end of the touch, so the feed sees it down before
        // it sees it lifted.
        world.RunFrame(Frame);
        PointerInput.EndTouch(0);
        world.RunFrame(Frame);
        Assert.Empty(clicks);

        // The same touch without an old start time does click, which shows that the time alone
        // held back the first.
        PointerInput.BeginTouch(0, new Vector2(10, 10));
        world.RunFrame(Frame);
        PointerInput.EndTouch(0);
        world.RunFrame(Frame);
        Assert.Single(clicks);
    }

    private static void Tap()
    {
        UIPointerEvents.Press(new Vector2(10, 10));
        UIPointerEvents.Release(new Vector2(10, 10));
    }

    // A button in a panel with a canvas group, as a screen holds one.
    private static (UIButton Button, List<int> Clicks) Button()
    {
        var panel = new EngineObject("panel");
        panel.AddComponent<UICanvasGroup>();
        var obj = new EngineObject("button");
        obj.SetParent(panel);
        var rectangle = obj.AddComponent<UIRectangle>();
        rectangle.Pivot = Vector2.Zero;
        // With pivot and anchors at zero the button spans 0 to 100 both ways, so the taps at (10,
        // 10) land on it.
        rectangle.AnchorMin = rectangle.AnchorMax = Vector2.Zero;
        rectangle.SizeDelta = new Vector2(100, 100);
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(clicks.Count));
        return (button, clicks);
    }
}
