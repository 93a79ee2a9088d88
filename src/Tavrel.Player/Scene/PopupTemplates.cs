/*
 * Builds the popup templates in one dictionary under the given templates object. Each entry
 * creates a popup through Template, and its callback calls Card for the backdrop and card, then
 * adds texts, images and buttons to the card and stores in the popup's fields those its class
 * works with. The keys are the ids that DesignerValues looks up when it reads the popup list, so
 * the dictionary must exist before the designer values are applied. Positions are offsets from the
 * parent's centre, with y pointing up.
 */
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.UI.Popups;
using static Tavrel.Player.Scene.TemplateParts;

namespace Tavrel.Player.Scene;

/// <summary>The popup templates by id, each of its own class, with its parts and buttons wired.</summary>
internal static class PopupTemplates
{
    /// <summary>
    /// Shared by all the popups through Card, so a change here alters the timing of each one.
    /// </summary>
    private const float AnimDuration = 0.3f;
    private const float CardWidth = 900f;
    private const float CardHeight = 1400f;
    /// <summary>
    /// Leaves 30 on either side of text in the 900 wide card.
    /// </summary>
    private const float MessageWidth = 840f;
    private const float SettingsWidth = 560f;

    // The gift bar: its track and its fill, seen on the card's white.
    private static readonly RgbaColor BarGrey = new(0.85f, 0.85f, 0.88f, 1f);
    private static readonly RgbaColor BarGreen = new(0.18f, 0.66f, 0.37f, 1f);

    /// <summary>
    /// A new popup needs an entry here and its id in the data's popupInfos; SceneBuilder reports at
    /// start-up an id the game shows that lacks either. Only the key is used for lookup, not the
    /// object name beside it.
    /// </summary>
    public static Dictionary<string, Popup> Build(EngineObject templates) => new()
    {
        ["FTUE"] = Template<FTUEPopup>(templates, "Popup_FTUE", p =>
        {
            var card = Card(p);
            // The same rectangle that Card stores as animContainer; this popup also keeps it in a
            // field of its own.
            p.container = card;
            p.collageImage = Image(card.Owner, "Collage", 600f, 600f, 0f, 180f);
            p.collageImageRT = p.collageImage.Owner.GetComponent<UIRectangle>();
            p.ftueText = Text(card.Owner, "Text", "Now, guess and draw on your own!", 56, MessageWidth, 180f, -260f);
            // Built without a caption so that Label can add it and return the text component for
            // buttonText.
            var button = Button(card.Owner, "DrawNowButton", p.OnDrawNowButtonClicked, y: -460f);
            p.buttonText = Label(button.Owner, "DRAW NOW");
            p.buttonObj = button.Owner;
            // The template holds the button switched off, so it stays unseen until buttonObj is
            // made active.
            p.buttonObj.SetActive(false);
        }),
        ["hint"] = Template<HintPopup>(templates, "Popup_hint", p =>
        {
            var card = Card(p);
            p.container = card;
            // Empty in the template; the hint is written through hintText.
            p.hintText = Text(card.Owner, "HintText", string.Empty, 70, MessageWidth, 200f, 100f);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "OK", y: -400f);
        }),
        ["rate"] = Template<RatePopup>(templates, "Popup_rate", p =>
        {
            var card = Card(p);
            Text(card.Owner, "Title", "Enjoying the game?", 60, y: 300f);
            Button(card.Owner, "RateButton", p.OnClickRateButton, "RATE", y: -200f);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "LATER", y: -400f);
        }),
        ["settings"] = Template<SettingsPopup>(templates, "Popup_settings", p =>
        {
            var card = Card(p);
            var sound = Button(card.Owner, "SoundToggle", p.OnToggleButtonClicked, "Sound", y: 400f, width: SettingsWidth);
            p.toggleBackground = sound.Owner.GetComponent<UIImage>();
            // The switch ends are bare rectangles inside the button, 60 wide and 60 either side of
            // its middle: the left one spans -90 to -30, the right one 30 to 90. The popup gets
            // their objects, not their rectangles.
            p.switchLeft = Rect(sound.Owner, "SwitchLeft", 60f, 60f, -60f).Owner;
            p.switchRight = Rect(sound.Owner, "SwitchRight", 60f, 60f, 60f).Owner;
            // Wired like the sound toggle but to its own handler and fields, so the two switches
            // stay independent. The rows on this card are 200 apart, from 400 down to -400.
            var music = Button(card.Owner, "MusicToggle", p.OnMusicToggleButtonClicked, "Music", y: 200f, width: SettingsWidth);
            p.musicToggleBackground = music.Owner.GetComponent<UIImage>();
            p.musicSwitchLeft = Rect(music.Owner, "SwitchLeft", 60f, 60f, -60f).Owner;
            p.musicSwitchRight = Rect(music.Owner, "SwitchRight", 60f, 60f, 60f).Owner;
            Button(card.Owner, "PrivacyButton", p.OnPrivacyPolicyButtonClicked, "Privacy policy", y: 0f, width: SettingsWidth);
            Button(card.Owner, "TermsButton", p.OnTermsOfServiceButtonClicked, "Terms of service", y: -200f, width: SettingsWidth);
            Button(card.Owner, "SupportButton", p.OnSupportButtonClicked, "Support", y: -400f, width: SettingsWidth);
            // The close button in the card's top right corner, inside it.
            Button(card.Owner, "CloseButton", p.OnCloseButtonClicked, "X", CardWidth / 2f - 90f, CardHeight / 2f - 90f, 120f, 120f);
        }),
        ["level_completion_gift"] = Template<LevelCompletionGiftPopup>(templates, "Popup_level_completion_gift", p =>
        {
            var card = Card(p);
            Text(card.Owner, "Title", "You got a gift!", 60, y: 350f);
            // The popup is given the object here, not the image component.
            p.CurrencyImage = Image(card.Owner, "CurrencyImage", 300f, 300f).Owner;
            Button(card.Owner, "NextButton", p.OnNextButtonClicked, "NEXT", y: -400f);
        }),
        ["confetti"] = Template<ConfettiPopup>(templates, "Popup_confetti", p =>
        {
            var card = Card(p);
            // From the top of the card: the cheer or the gift bar, the player's drawing, the word, NEXT.
            p.Heading = Rect(card.Owner, "Heading", 860f, 260f, 0f, 540f);
            // The cheer and the gift bar are both centred in the heading, so they would overlap if
            // shown together; each is handed over as an object that can be switched on or off by
            // itself.
            p.CelebrationHeading = Text(p.Heading.Owner, "CelebrationHeading", string.Empty, 64, MessageWidth, 200f).Owner;
            p.ProgressBarContainer = Rect(p.Heading.Owner, "ProgressBar", 700f, 200f).Owner;
            // Title and bar share the 200 high container: the title fills 0 to 90 above the
            // middle, the bar -60 to -20 below it.
            p.TitleText = Text(p.ProgressBarContainer, "Title", string.Empty, 56, 700f, 90f, 45f);
            var outer = Image(p.ProgressBarContainer, "Outer", 616f, 40f, 0f, -40f);
            outer.Color = BarGrey;
            p.ProgressBarOuter = outer.Owner.GetComponent<UIRectangle>();
            // The fill starts at width 0, so the bar looks empty until its rectangle is widened.
            // At 30 high in a 40 high track, it leaves 5 of grey above and below.
            var inner = Image(outer.Owner, "Inner", 0f, 30f);
            inner.Color = BarGreen;
            p.ProgressBarInner = inner.Owner.GetComponent<UIRectangle>();
            // The column is tight: the heading ends at 410, this picture spans 390 to -210 and the
            // word starts at -235, so a larger part here would run into its neighbours.
            p.MainImage = Rect(card.Owner, "MainImage", 600f, 600f, 0f, 90f);
            // Leaves a margin of 10 on each side within the 600 square.
            p.DrawingImage = Image(p.MainImage.Owner, "Drawing", 580f, 580f);
            p.Word = Text(card.Owner, "Word", string.Empty, 125, MessageWidth, 170f, -320f);
            p.NextButtonObject = Button(card.Owner, "NextButton", p.OnNextButtonClicked, "NEXT", y: -520f).Owner;
            // Last, so the falling confetti shows over the card's contents.
            p.LeftParticleSystem = Particles(card.Owner, "LeftConfetti", -250f, 560f);
            p.RightParticleSystem = Particles(card.Owner, "RightConfetti", 250f, 560f);
            p.CentreParticleSystem = Particles(card.Owner, "CentreConfetti", 0f, 600f);
        }),
        ["no_ads"] = Template<NoAdsPopup>(templates, "Popup_no_ads", p =>
        {
            var card = Card(p);
            Text(card.Owner, "Message", "No video is available right now", 56, MessageWidth, 240f);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "OK", y: -400f);
        }),
        ["no_internet"] = Template<NoInternetPopup>(templates, "Popup_no_internet", p =>
        {
            var card = Card(p);
            // Unlike the fixed text of no_ads, this message starts empty and is set through the
            // popup's field.
            p.message = Text(card.Owner, "Message", string.Empty, 56, MessageWidth, 240f);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "OK", y: -400f);
        }),
        ["quit_game"] = Template<InfoPopup>(templates, "Popup_quit_game", p =>
        {
            var card = Card(p);
            // The fields sit in the popup's popupDefaultProperties object, which must already
            // exist when this callback runs. The texts given here show unless they are replaced.
            p.popupDefaultProperties.titleField = Text(card.Owner, "Title", "Quit", 60, y: 300f);
            p.popupDefaultProperties.messageField = Text(card.Owner, "Message", "Do you want to leave the game?", 56, MessageWidth, 240f, 80f);
            // Quitting ends the application, as a device's quit does; cancelling only closes the prompt.
            Button(card.Owner, "QuitButton", () => EngineWorld.Current?.App.Quit(), "QUIT", y: -220f);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "CANCEL", y: -420f);
        }),
    };

    // A dimmed backdrop that takes the touches and the card that scales in.
    private static UIRectangle Card(Popup popup)
    {
        // The backdrop sits on the popup's own object and the card is its child, so the card is
        // drawn over it and can scale without moving the dimming.
        popup.Owner.AddComponent<UIImage>().Color = new Platform.Engine.Rendering.RgbaColor(0f, 0f, 0f, 0.6f);
        popup.animDuration = AnimDuration;
        // The scale grows from 0, overshoots to 1.08 at 0.7 of the curve and settles at 1, so the
        // 900 wide card is briefly 972 wide. The last key must stay at 1, or the card would rest
        // at the wrong size.
        popup.animCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f));
        var card = Rect(popup.Owner, "Container", CardWidth, CardHeight);
        card.Owner.AddComponent<UIImage>();
        // Only the card is named as the animated part, which keeps the backdrop at full size.
        popup.animContainer = card;
        return card;
    }
}
