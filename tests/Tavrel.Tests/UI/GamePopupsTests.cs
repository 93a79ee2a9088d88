/*
 * Tests the game's popups through the manager that GamePopupTest provides: what they show, which
 * counts they record, what sound they play and what their close callbacks receive. A test adds a
 * popup, wires the fields it needs, shows it with or without an argument array, then taps a button
 * or hides it and compares the outcome. Tests that depend on fades or delays advance time with
 * Step. The last test repeats a tap during the fade-out to prove that it has no further effect.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Platform.Engine.Web;
using Tavrel.Configs;
using Tavrel.Core;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

public class GamePopupsTests : GamePopupTest
{
    /// <summary>
    /// Levels 1 and 5 give a count with different names, got_it and draw_now, while 3 and 6 give
    /// none; the sound is expected in all four rows.
    /// </summary>
    [Theory]
    [InlineData(1, "Canvas|1|got_it|click|1|FTUE||")]
    [InlineData(5, "Canvas|1|draw_now|click|5|FTUE||")]
    [InlineData(3, null)]
    [InlineData(6, null)]
    public void FTUE_TheButtonCountsByLevel_AndAlwaysPlaysTheButtonSound(int level, string? count)
    {
        Level = level;
        var popup = Add<FTUEPopup>("FTUE", p => p.buttonObj = new EngineObject("Button"));
        Manager.Show("FTUE", new object[] { "cloud" });
        popup.OnDrawNowButtonClicked();

        // Compares the whole list of counts, so an extra line fails too; a null expectation stands
        // for an empty list.
        Assert.Equal(count is null ? Array.Empty<string>() : new[] { count }, Enumerable.Range(0, Counts.Count).Select(CountLine));
        Assert.Equal(1, ButtonSounds);
        Assert.False(popup.buttonObj!.ActiveSelf);
    }

    [Fact]
    public void FTUE_ShowsThePicture_TheTextsOfThreeInputs_AndTheButtonAfterASecond()
    {
        var popup = Add<FTUEPopup>("FTUE", p =>
        {
            p.collageImage = new EngineObject("Collage").AddComponent<UIImage>();
            p.ftueText = Text("Text");
            p.buttonText = Text("Label");
            p.buttonObj = new EngineObject("Button");
            p.buttonObj.SetActive(false);
        });
        Manager.Show("FTUE", new object[] { "cloud", "Now, guess and draw on your own!", "DRAW NOW" });

        // Asks for the same instance, not an equal copy: the argument cloud has to lead to the
        // sprite at LevelImageFiles/cloud.
        Assert.Same(PackagedResources.Load<Sprite>("LevelImageFiles/cloud"), popup.collageImage!.Sprite);
        Assert.Equal(("Now, guess and draw on your own!", "DRAW NOW"), (popup.ftueText!.Text, popup.buttonText!.Text));
        Step(9);
        // Nine steps fall short of the delay and eleven pass it, so the button must appear between
        // the two checks.
        Assert.False(popup.buttonObj!.ActiveSelf);
        Step(2);
        Assert.True(popup.buttonObj.ActiveSelf);
    }

    [Fact]
    public void FTUE_OnALongScreen_StretchesTheCard_AndPutsItBackHalfASecondAfterHiding()
    {
        // Guards the premise: the layout change checked below applies to long screens, so a
        // shorter test screen would fail here with a clear cause.
        Assert.True(Tavrel.Utility.Utils.IsLongScreenDevice());
        var container = Rect("Card", width: 900f, height: 1000f);
        container.AnchoredPosition = new Vector2(0f, 100f);
        var popup = Add<FTUEPopup>("FTUE", p => p.container = container);
        Manager.Show("FTUE", null);
        // Packs the Y position and the height into one vector: showing moves Y from 100 to 110 and
        // grows the height from 1000 to 1120.
        Assert.Equal(new Vector2(110f, 1120f), new Vector2(container.AnchoredPosition.Y, container.SizeDelta.Y));

        popup.Hide(true);
        Step(6);
        Assert.Equal(new Vector2(100f, 1000f), new Vector2(container.AnchoredPosition.Y, container.SizeDelta.Y));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 8 and 11 characters, spaces included, keep size 70,
    /// while 12 drop to 45.
    /// </summary>
    [Theory]
    [InlineData("elephant", 70)]
    [InlineData("hello world", 70)]
    [InlineData("hello worlds", 45)]
    public void Hint_FontSizeByLength_AndCountsShownAndClick(string answer, int fontSize)
    {
        Level = 7;
        var popup = Add<HintPopup>("hint", p => p.hintText = Text("Hint"));
        Manager.Show("hint", new object[] { answer, "earned" });
        Assert.Equal((answer, fontSize), (popup.hintText!.Text, popup.hintText.FontSize));

        // Closing through the manager, not through a button of the popup, must still record the
        // click and play the sound.
        Assert.True(Manager.CloseActivePopup(true));
        Assert.Equal("Canvas|1|hint_popup|shown|7||earned|Internet off", CountLine(0));
        Assert.Equal("Canvas|1|hint_popup|click|7||earned|Internet off", CountLine(1));
        Assert.Equal(1, ButtonSounds);
    }

    [Fact]
    public void Rate_OpensTheStorePage_AndCountsTheClickTwice()
    {
        Level = 12;
        var popup = Add<RatePopup>("rate");
        var closes = 0;
        Manager.Show("rate", null, (_, _) => closes++);
        popup.OnClickRateButton();

        Assert.Equal(GameConstants.AndroidRatingURI, World.App.OpenedUrls.Last());
        // One tap is expected to record the same line twice, so a change that merges the two
        // counts fails here.
        Assert.Equal(new[] { "Canvas|1|Rating_popup|click|12|||", "Canvas|1|Rating_popup|click|12|||" }, new[] { CountLine(0), CountLine(1) });
        Assert.Equal(1, closes);
        Assert.Equal(Popup.State.Hidding, popup.CurrentState);
    }

    [Fact]
    public void Rate_ItsButtonClosesTheRatePrompt_NotThePopupShownAfterIt()
    {
        var rate = Add<RatePopup>("rate");
        var after = Add<NoAdsPopup>("no_ads");
        Manager.Show("rate");
        // With no_ads shown last, closing whichever popup is on top would hide the wrong one; the
        // rate button has to hide its own popup.
        Manager.Show("no_ads", new object[] { "skip" });

        rate.OnClickRateButton();

        Assert.Equal(Popup.State.Hidding, rate.CurrentState);
        Assert.NotEqual(Popup.State.Hidding, after.CurrentState);
    }

    [Fact]
    public void NoAds_TheCloseCallbackReceivesTheSourceGiven()
    {
        var popup = Add<NoAdsPopup>("no_ads");
        object[]? received = null;
        Manager.Show("no_ads", new object[] { "hint" }, (_, data) => received = data);
        Manager.CloseActivePopup(true);

        Assert.Equal(new object[] { "hint" }, received);
        Assert.Equal("ads|1|no_ads_popup|close||||", CountLine(0));
        Assert.Equal(1, ButtonSounds);
        Assert.Equal("hint", popup.Source);
    }

    [Fact]
    public void NoInternet_ShowsTheMessage_AndClosesWithNoData()
    {
        var popup = Add<NoInternetPopup>("no_internet", p => p.message = Text("Message"));
        var closes = new List<object[]?>();
        // Collecting the data in a list tells a callback that came once with null from one that
        // never came.
        Manager.Show("no_internet", new object[] { "Some actions are not available offline" }, (_, data) => closes.Add(data));
        Manager.CloseActivePopup(true);

        Assert.Equal("Some actions are not available offline", popup.message!.Text);
        Assert.Equal(new object[]?[] { null }, closes);
        Assert.Equal(1, ButtonSounds);
    }

    [Fact]
    public void LevelGift_CountsTheSurfaceAndNext_AndLeavesTheBalanceToTheLevelRules()
    {
        // Level 8 differs from the 48 passed to Show, so the count lines prove that the number
        // comes from the argument.
        Level = 8;
        var icon = new Sprite(new Texture(4, 4), 0, 0, 4, 4, Vector2.Zero);
        PackagedResources.Register("Sprites/hint_icon", icon);
        var image = new EngineObject("Icon");
        image.AddComponent<UIImage>();
        var popup = Add<LevelCompletionGiftPopup>("level_completion_gift", p => p.CurrencyImage = image);
        Manager.Show("level_completion_gift", new object[] { "48" });
        // Saves a hint balance of 2 after the popup is shown; it must still be 2 after the tap, so
        // a popup that granted the gift itself would give another number.
        Local.SavePlayerCurrencyData(Tavrel.Models.CurrencyData.Parse(new() { ["skipBalance"] = "0", ["hintBalance"] = "2", ["answerBalance"] = "0" })!);
        popup.OnNextButtonClicked();

        Assert.Same(icon, image.GetComponent<UIImage>()!.Sprite);
        Assert.Equal("powerup|1|gift_surface|hint|48|regular||", CountLine(0));
        Assert.Equal("powerup|1|gift_click|hint|48|regular||", CountLine(1));
        Assert.Equal(2, Local.PlayerData!.CurrencyData!.HintBalance);
        Assert.Equal(Popup.State.Hidding, popup.CurrentState);
    }

    // A second tap lands during the fade-out, while the popup is still on screen.
    [Theory]
    [InlineData("level_completion_gift")]
    [InlineData("hint")]
    [InlineData("no_ads")]
    [InlineData("no_internet")]
    [InlineData("FTUE")]
    [InlineData("rate")]
    [InlineData("rate later")]
    [InlineData("settings close")]
    public void ASecondTapWhileThePopupFadesOut_DoesNothing(string id)
    {
        Level = 5;
        Action tap;
        switch (id)
        {
            case "rate":
                var rate = Add<RatePopup>(id);
                tap = rate.OnClickRateButton;
                Manager.Show(id);
                break;
            // Needs a row name of its own because it shares the popup id rate with the case above
            // but hides the popup directly.
            case "rate later":
                var later = Add<RatePopup>("rate");
                tap = () => later.Hide(true);
                Manager.Show("rate");
                break;
            case "settings close":
                // Over another popup, which the second close would take.
                Add<NoInternetPopup>("no_internet", p => p.message = Text("Message"));
                Manager.Show("no_internet", new object[] { "offline" });
                var settings = Add<SettingsPopup>("settings");
                tap = settings.OnCloseButtonClicked;
                Manager.Show("settings");
                break;
            case "level_completion_gift":
                var gift = Add<LevelCompletionGiftPopup>(id);
                tap = gift.OnNextButtonClicked;
                Manager.Show(id, new object[] { "8" });
                break;
            case "hint":
                var hint = Add<HintPopup>(id, p => p.hintText = Text("Hint"));
                tap = () => hint.Hide(true);
                Manager.Show(id, new object[] { "cat", "free" });
                break;
            case "no_ads":
                var noAds = Add<NoAdsPopup>(id);
                tap = () => noAds.Hide(true);
                Manager.Show(id, new object[] { "hint" });
                break;
            case "no_internet":
                var noInternet = Add<NoInternetPopup>(id, p => p.message = Text("Message"));
                tap = () => noInternet.Hide(true);
                Manager.Show(id, new object[] { "offline" });
                break;
            // Takes the FTUE row, the one id without a case of its own.
            default:
                var ftue = Add<FTUEPopup>(id, p => p.buttonObj = new EngineObject("Button"));
                tap = ftue.OnDrawNowButtonClicked;
                Manager.Show(id, new object[] { "cloud" });
                break;
        }

        tap();
        // Snapshot after the first tap: the second must add no count, sound or opened page and
        // close no other popup, so all four numbers have to stay equal.
        var (counts, sounds, urls, popups) = (Counts.Count, ButtonSounds, World.App.OpenedUrls.Count, Manager.ActivePopups.Count);
        tap();

        Assert.Equal((counts, sounds, urls, popups), (Counts.Count, ButtonSounds, World.App.OpenedUrls.Count, Manager.ActivePopups.Count));
    }
}
