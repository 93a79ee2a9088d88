using System.Numerics;
using Platform.Ads;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.Configs;
using Tavrel.Player.Display;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.Flow;

/// <summary>
/// Every button of every screen and popup of the scene, tapped twice through the pointer, and the back key pressed
/// twice on each, within 100 ms and a little slower, each also held and with a second finger: a button or key that
/// moves on (a state pushed or popped, a balance spent, a link opened, its popup hidden) acts once, a switch
/// switches once a tap, and no tap falls through to draw on the canvas.
/// </summary>
public class DoublePressTests : FlowTest
{
    private const float Frame = 1f / 60f;

    // Not a button of the scene: the page's Back (the phone's back key), a row for every screen and popup.
    private const string BackKey = "back key";

    // Held: a button's first tap for a second (its click comes at the release, the second tap after it), the back
    // key's second press for two seconds with a keyboard's repeats (the first acted at its down).
    private const int HeldFrames = 60;
    private const int HeldKeyFrames = 120;

    // Where a finger rests while the back key is pressed: on nothing that takes a press.
    private static readonly Vector2 Rest = new(2, 2);

    private int closes;
    private int quits;

    // Where the button is (a screen, or a popup shown over the level screen), its name, what may happen between the
    // two taps, and what the double tap left.
    private sealed record Case(string Where, string Button, Action<DoublePressTests> Check, Action<DoublePressTests>? AfterFirst = null);

    private static readonly Case[] Table =
    {
        new("home", "PlayButton", t =>
        {
            Assert.Equal(new[] { typeof(DrawingState), typeof(GameStateHome) }, t.States.States.Select(s => s.GetType()));
            t.Once("Homescreen|1|play|click||||");
        }),
        new("home", "SettingsButton", t =>
        {
            Assert.IsType<SettingsPopup>(Assert.Single(t.Popups.ActivePopups));
            t.Once("Homescreen|1|settings|click||||");
        }),
        new("level", "BackButton", t =>
        {
            Assert.Equal(new[] { typeof(GameStateHome) }, t.States.States.Select(s => s.GetType()));
            t.Once("Canvas|1|back|click|5|regular||");
        }),
        // Erasing is done again at each tap, as a switch is switched: the second erases an empty canvas.
        new("level", "TrashButton", t => Assert.Equal(2, t.CountLines.Count(l => l == "Canvas|1|erase|click|5|regular||"))),
        new("level", "HintButton", t =>
        {
            Assert.Equal(1, t.Local.PlayerData!.CurrencyData!.HintBalance);
            Assert.IsType<HintPopup>(Assert.Single(t.Popups.ActivePopups));
            t.Once("Canvas|1|hint_popup|shown|5||free|Internet on");
        }),
        new("answer", "HintButton", t =>
        {
            Assert.Equal(1, t.Local.PlayerData!.CurrencyData!.AnswerBalance);
            t.Once("Canvas|1|answer_tracing|shown|5|regular|free|Internet on");
        }),
        new("level", "SkipButton", t =>
        {
            Assert.Equal((6L, 1), (t.Local.PlayerData!.CurrentLevelID, t.Local.PlayerData.CurrencyData!.SkipBalance));
            t.Once("Canvas|1|skip|success|5|regular|free|Internet on");
        }),
        // Nothing balances them: each asks for a rewarded advert, which the second tap must not ask again.
        new("advert", "HintButton", t =>
        {
            t.AdvertsAsked(1);
            Assert.IsType<HintPopup>(Assert.Single(t.Popups.ActivePopups));
            t.Once("Canvas|1|hint|click|5||ad|Internet on");
        }),
        new("advert answer", "HintButton", t =>
        {
            t.AdvertsAsked(1);
            Assert.Empty(t.Popups.ActivePopups);
            t.Once("Canvas|1|answer_tracing|shown|5|regular|ad|Internet on");
        }),
        new("advert", "SkipButton", t =>
        {
            t.AdvertsAsked(1);
            Assert.Empty(t.Popups.ActivePopups);
            Assert.Equal(6L, t.Local.PlayerData!.CurrentLevelID);
            t.Once("Canvas|1|skip|click|5|regular|ad|Internet on");
        }),
        new("FTUE", "DrawNowButton", t => t.ClosedOnce()),
        new("hint", "CloseButton", t =>
        {
            t.ClosedOnce();
            t.Once("Canvas|1|hint_popup|click|5||free|Internet on");
        }),
        new("rate", "RateButton", t =>
        {
            t.ClosedOnce();
            Assert.Single(t.World.App.OpenedUrls, GameConstants.AndroidRatingURI);
            // Counted by the button and by the close, once each.
            Assert.Equal(2, t.CountLines.Count(l => l == "Canvas|1|Rating_popup|click|5|||"));
        }),
        new("rate", "CloseButton", t =>
        {
            t.ClosedOnce();
            t.Once("Canvas|1|Rating_popup|click|5|||");
        }),
        new("settings", "SoundToggle", t =>
        {
            Assert.True(t.Local.PlayerData!.isSoundActive);
            Assert.All(Tavrel.Core.SoundManager.Instance!.GetAudioSource(), s => Assert.False(s.Mute));
        }, t => Assert.False(t.Local.PlayerData!.isSoundActive)),
        new("settings", "MusicToggle", t => Assert.True(t.Local.PlayerData!.isMusicActive), t => Assert.False(t.Local.PlayerData!.isMusicActive)),
        new("settings", "PrivacyButton", t => Assert.Equal(new[] { GameConstants.PolicyUrl }, t.World.App.OpenedUrls)),
        new("settings", "TermsButton", t => Assert.Equal(new[] { GameConstants.TermsOfServiceUrl }, t.World.App.OpenedUrls)),
        new("settings", "SupportButton", t => Assert.StartsWith("mailto:", Assert.Single(t.World.App.OpenedUrls), StringComparison.Ordinal)),
        // Shown over another popup: a second close would take that one too.
        new("settings", "CloseButton", t =>
        {
            t.ClosedOnce();
            Assert.IsType<NoInternetPopup>(Assert.Single(t.Popups.ActivePopups));
        }),
        new("level_completion_gift", "NextButton", t => t.ClosedOnce()),
        new("confetti", "NextButton", t => t.ClosedOnce()),
        new("no_ads", "CloseButton", t =>
        {
            t.ClosedOnce();
            t.Once("ads|1|no_ads_popup|close||||");
        }),
        new("no_internet", "CloseButton", t => t.ClosedOnce()),
        new("quit_game", "QuitButton", t => Assert.Equal(1, t.quits)),
        new("quit_game", "CloseButton", t => t.ClosedOnce()),
        // The back key asks to quit on the home screen, closes a popup on top, and on the level screen does nothing;
        // pressed twice, the second finds what the first brought or uncovered too new to act on.
        new("home", BackKey, t => Assert.Same(t.Popups.popupInfos.First(i => i.popupId == "quit_game").popup, Assert.Single(t.Popups.ActivePopups))),
        new("level", BackKey, t =>
        {
            Assert.Equal(new[] { typeof(DrawingState), typeof(GameStateHome) }, t.States.States.Select(s => s.GetType()));
            Assert.Empty(t.Popups.ActivePopups);
            // Said once, not at each press.
            Assert.Single(t.EngineWarnings, w => w.StartsWith("[ScreenController]", StringComparison.Ordinal));
        }),
        new("FTUE", BackKey, t => t.ClosedOnce()),
        new("hint", BackKey, t => t.ClosedOnce()),
        new("rate", BackKey, t =>
        {
            t.ClosedOnce();
            Assert.Empty(t.World.App.OpenedUrls);
        }),
        new("settings", BackKey, t =>
        {
            t.ClosedOnce();
            Assert.IsType<NoInternetPopup>(Assert.Single(t.Popups.ActivePopups));
        }),
        new("level_completion_gift", BackKey, t => t.ClosedOnce()),
        new("confetti", BackKey, t => t.ClosedOnce()),
        new("no_ads", BackKey, t => t.ClosedOnce()),
        new("no_internet", BackKey, t => t.ClosedOnce()),
        new("quit_game", BackKey, t =>
        {
            t.ClosedOnce();
            Assert.Equal(0, t.quits);
        }),
    };

    // Each button tapped twice 33 ms apart, and 367 ms apart: then a closing popup has faded out, and the second tap
    // lands on what it uncovered. Each also held, and with a second finger tapping while the first is down.
    public static TheoryData<string, int, bool, bool> Buttons()
    {
        var data = new TheoryData<string, int, bool, bool>();
        foreach (var gap in new[] { 0, 20 })
        {
            foreach (var held in new[] { false, true })
            {
                foreach (var secondFinger in new[] { false, true })
                {
                    foreach (var entry in Table)
                    {
                        data.Add(entry.Where + " " + entry.Button, gap, held, secondFinger);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButton_TappedTwice_ActsOnce_AndDrawsNothing(string button, int framesBetween, bool held, bool secondFinger)
    {
        var entry = Table.Single(c => c.Where + " " + c.Button == button);
        World.App.QuitAsked += () => quits++;
        var root = Open(entry.Where);

        if (entry.Button == BackKey)
        {
            PressBackTwice(framesBetween, held, secondFinger);
        }
        else
        {
            DoubleTap(Find(root, entry.Button), framesBetween, held, secondFinger, () => entry.AfterFirst?.Invoke(this));
        }

        // Long enough for a dot's quiet second and its recognition, and for an advert's reward.
        Step(70);

        entry.Check(this);
        Assert.DoesNotContain(CountLines, l => l.StartsWith("Canvas|1|tap_to_draw|", StringComparison.Ordinal));
        Assert.DoesNotContain(CountLines, l => l.StartsWith("Canvas|1|pen_up|", StringComparison.Ordinal));
    }

    // Every screen and every popup the game shows, so a button added to the scene without a row above fails here.
    public static TheoryData<string> Places()
    {
        var data = new TheoryData<string>();
        foreach (var where in new[] { "home", "level" }.Concat(PopupManager.ShownIds))
        {
            data.Add(where);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void TheTable_HoldsEveryButtonOfEachScreenAndPopup(string where)
    {
        var root = Open(where);

        var shown = root.GetComponentsInChildren<UIButton>(includeInactive: true).Select(b => b.Owner.Name).Order(StringComparer.Ordinal);

        Assert.Equal(Table.Where(c => c.Where == where && c.Button != BackKey).Select(c => c.Button).Order(StringComparer.Ordinal), shown);
        Assert.Single(Table, c => c.Where == where && c.Button == BackKey);
    }

    // Closed, the settings popup fades out over the level screen, here for longer than the guard time: its sound
    // switch takes no press right after, nor later in the fade.
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void AClosingPopup_TakesNoPressOnItsOtherButtons(int framesLater)
    {
        var root = Open("settings");
        TopPopup!.animDuration = 1f;
        var (close, sound) = (Find(root, "CloseButton"), Find(root, "SoundToggle"));

        Tap(Middle(close));
        Step(framesLater);
        Assert.True(root.ActiveSelf);
        Tap(Middle(sound));
        Step(10);

        Assert.True(Local.PlayerData!.isSoundActive);
        Assert.All(Tavrel.Core.SoundManager.Instance!.GetAudioSource(), s => Assert.False(s.Mute));
        ClosedOnce();
    }

    // The level that PLAY or a celebration's NEXT brought: a stroke begun 50 ms after it appeared draws from its
    // first point, while a second tap 33 ms after the first draws nothing.
    [Theory]
    [InlineData("PLAY", true)]
    [InlineData("NEXT", true)]
    [InlineData("PLAY", false)]
    [InlineData("NEXT", false)]
    public void AfterPlayOrNext_AStrokeSoonAfterTheLevelAppears_DrawsWhole_ASecondTapNothing(string button, bool stroke)
    {
        StartAt(7, (2, 2, 2));
        States.Home(null);
        Step(6);
        EngineObject pressed;
        if (button == "PLAY")
        {
            pressed = Find(Top<GameStateHome>().View!.Owner, "PlayButton");
        }
        else
        {
            var level = OpenLevel();
            Step(6);
            // Drawn right, as the recogniser would report it: the celebration with its NEXT.
            var middle = Middle(ScreenOf(level).DrawingArea!.Owner);
            Stroke(new[] { middle, middle + new Vector2(80, 0) });
            level.Controller!.OnPredictionCompleted(true, "heart", 1);
            Step(6);
            pressed = Find(TopPopup!.Owner, "NextButton");
        }

        var at = Middle(pressed);
        var drawnBefore = CountLines.Count(l => l.StartsWith("Canvas|1|tap_to_draw|", StringComparison.Ordinal));
        Tap(at);
        if (!stroke)
        {
            Tap(at);
        }
        else
        {
            // Appeared: on top with nothing over it, its level set up.
            for (var i = 0; i < 60 && !(States.Current<DrawingState>() && Popups.ActivePopups.Count == 0
                && Popups.popupInfos.All(p => p.popup!.CurrentState == Popup.State.Hidden) && Local.PlayerData!.CurrentLevelID == (button == "PLAY" ? 7 : 8)
                && ScreenOf(Top<DrawingState>()).screenSettings.LevelNumber!.Text == "LEVEL " + Local.PlayerData.CurrentLevelID); i++)
            {
                World.RunFrame(Frame);
            }

            Assert.Equal("LEVEL " + (button == "PLAY" ? 7 : 8), ScreenOf(Top<DrawingState>()).screenSettings.LevelNumber!.Text);
            Assert.Empty(Popups.ActivePopups);
            var downs = new List<Vector3>();
            var area = ScreenOf(Top<DrawingState>()).DrawingArea!;
            area.OnTouchDown += p => downs.Add(p);
            var middle = Middle(area.Owner);
            World.RunFrame(0.05f);
            Stroke(new[] { middle, middle + new Vector2(60, 10), middle + new Vector2(120, 30) });
            Assert.Equal(new Vector3(middle, 0f), Assert.Single(downs));
        }

        Step(20);
        Assert.Equal(drawnBefore + (stroke ? 1 : 0), CountLines.Count(l => l.StartsWith("Canvas|1|tap_to_draw|", StringComparison.Ordinal)));
    }

    // Opens what holds the button, on show long enough that a first tap counts, and gives its object.
    private EngineObject Open(string where)
    {
        var advert = where.StartsWith("advert", StringComparison.Ordinal);
        var state = where.EndsWith("answer", StringComparison.Ordinal) ? PlayerData.CurrentLevelStateType.HINT_REVEALED : PlayerData.CurrentLevelStateType.NOT_GUESSED;
        StartAt(5, advert ? (0, 0, 0) : (2, 2, 2), (int)state);
        States.Home(null);
        Step(5);
        if (where == "home")
        {
            return Top<GameStateHome>().View!.Owner;
        }

        var level = OpenLevel();
        Step(6);
        if (advert)
        {
            var ads = Root.AdManagerValue!;
            // Watched to the end over a second, as a video plays: longer than a double tap.
            AdsSdk.Current!.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = 60, CloseAfterFrames = 61 });
            Parameter("w2eAdLoadWaitTime", 0);
            LoadRewardedAdvert();
        }

        if (where is "level" or "answer" || advert)
        {
            return level.View!.Owner;
        }

        if (where == "settings")
        {
            Popups.Show("no_internet", new object[] { "Some actions are not available offline" }, null);
            Step(1);
        }

        object[]? data = where switch
        {
            "FTUE" => new object[] { "heart", "Now, guess and draw on your own!", "DRAW NOW" },
            "hint" => new object[] { "heart", "free" },
            "level_completion_gift" => new object[] { 8 },
            "confetti" => new object[] { "heart", 5L },
            "no_ads" => new object[] { "hint" },
            "no_internet" => new object[] { "Some actions are not available offline" },
            _ => null,
        };
        Popups.Show(where, data, (_, _) => closes++);
        // The first-time card's button comes after a second, and takes presses once on show for the guard time.
        Step(where == "FTUE" ? 16 : 6);
        return TopPopup!.Owner;
    }

    // Pressed, released, pressed again after the frames between (a frame each, as the page's Back is). Held, the
    // second press comes as the page's input gives a key held down: its down, a repeat every other frame, its up.
    // With a second finger, the first press is made with a finger resting on the screen, and another one taps
    // beside it.
    private void PressBackTwice(int framesBetween, bool held, bool secondFinger)
    {
        if (secondFinger)
        {
            Assert.Null(UIPointerEvents.HitTest(Rest)?.Owner.GetComponentInParents<UIButton>());
            PointerInput.BeginTouch(0, Rest);
            World.RunFrame(Frame);
        }

        KeyInput.TapKey(KeyCode.Escape);
        World.RunFrame(Frame);
        if (secondFinger)
        {
            PointerInput.BeginTouch(1, Rest);
            World.RunFrame(Frame);
            PointerInput.EndTouch(1);
            World.RunFrame(Frame);
            PointerInput.EndTouch(0);
        }

        World.RunFrame(Frame);
        for (var i = 0; i < framesBetween; i++)
        {
            World.RunFrame(Frame);
        }

        if (!held)
        {
            KeyInput.TapKey(KeyCode.Escape);
            World.RunFrame(Frame);
            World.RunFrame(Frame);
            return;
        }

        var input = new DisplayInput();
        var height = World.Screen.Height;
        for (var id = 1; id <= HeldKeyFrames / 2; id++)
        {
            input.Enqueue($$"""{"type":"backdown","id":{{id}}}""");
            input.Apply(height);
            World.RunFrame(Frame);
            World.RunFrame(Frame);
        }

        input.Enqueue("""{"type":"backup","id":0}""");
        input.Apply(height);
        World.RunFrame(Frame);
    }

    private static EngineObject Find(EngineObject root, string name) =>
        root.GetComponentsInChildren<UIButton>(includeInactive: false).Single(b => b.Owner.Name == name).Owner;

    // Down, up, down, up, a sixtieth of a second each (67 ms in all), with the frames between the two taps. Held,
    // the first tap's finger stays a second; with a second finger, another one taps the button while the first is
    // down on it.
    private void DoubleTap(EngineObject button, int framesBetween, bool held, bool secondFinger, Action afterFirst)
    {
        // Both where the first was: the first may take the button away.
        var at = Middle(button);
        PointerInput.BeginTouch(0, at);
        World.RunFrame(Frame);
        if (secondFinger)
        {
            Tap(at, finger: 1);
        }

        for (var i = 0; held && i < HeldFrames; i++)
        {
            World.RunFrame(Frame);
        }

        PointerInput.EndTouch(0);
        World.RunFrame(Frame);
        afterFirst();
        for (var i = 0; i < framesBetween; i++)
        {
            World.RunFrame(Frame);
        }

        Tap(at);
    }

    private static Vector2 Middle(EngineObject button)
    {
        var centre = button.GetComponent<UIRectangle>()!.WorldPosition;
        return new Vector2(centre.X, centre.Y);
    }

    // Down and up, a frame each.
    private void Tap(Vector2 at, int finger = 0)
    {
        PointerInput.BeginTouch(finger, at);
        World.RunFrame(Frame);
        PointerInput.EndTouch(finger);
        World.RunFrame(Frame);
    }

    private void Once(string line) => Assert.Single(CountLines, l => l == line);

    private void ClosedOnce() => Assert.Equal(1, closes);

    private void AdvertsAsked(int times) => Assert.Equal(times, AdsSdk.Current!.Calls.Count(c => c.Method == nameof(AdsSdk.ShowRewardedVideo)));
}
