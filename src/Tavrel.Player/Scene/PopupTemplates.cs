using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.UI;
using Tavrel.UI.Popups;
using static Tavrel.Player.Scene.TemplateParts;

namespace Tavrel.Player.Scene;

/// <summary>The popup templates by id, each of its own class, with its parts and buttons wired.</summary>
internal static class PopupTemplates
{
    private const float AnimDuration = 0.3f;

    public static Dictionary<string, Popup> Build(EngineObject templates) => new()
    {
        ["FTUE"] = Template<FTUEPopup>(templates, "Popup_FTUE", p =>
        {
            var card = Card(p);
            p.container = card;
            p.collageImage = Image(card.Owner, "Collage", 700f, 700f, 0f, 150f);
            p.collageImageRT = p.collageImage.Owner.GetComponent<UIRectangle>();
            p.ftueText = Text(card.Owner, "Text", "Now, guess and draw on your own!", 56, y: -300f);
            var button = Button(card.Owner, "DrawNowButton", p.OnDrawNowButtonClicked, y: -500f);
            p.buttonText = Text(button.Owner, "Label", "DRAW NOW", 48, 380f, 120f);
            p.buttonObj = button.Owner;
            p.buttonObj.SetActive(false);
        }),
        ["hint"] = Template<HintPopup>(templates, "Popup_hint", p =>
        {
            var card = Card(p);
            p.container = card;
            p.hintText = Text(card.Owner, "HintText", string.Empty, 70);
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
            var sound = Button(card.Owner, "SoundToggle", p.OnToggleButtonClicked, "Sound", y: 400f);
            p.toggleBackground = sound.Owner.GetComponent<UIImage>();
            p.switchLeft = Rect(sound.Owner, "SwitchLeft", 60f, 60f, -60f).Owner;
            p.switchRight = Rect(sound.Owner, "SwitchRight", 60f, 60f, 60f).Owner;
            var music = Button(card.Owner, "MusicToggle", p.OnMusicToggleButtonClicked, "Music", y: 200f);
            p.musicToggleBackground = music.Owner.GetComponent<UIImage>();
            p.musicSwitchLeft = Rect(music.Owner, "SwitchLeft", 60f, 60f, -60f).Owner;
            p.musicSwitchRight = Rect(music.Owner, "SwitchRight", 60f, 60f, 60f).Owner;
            Button(card.Owner, "PrivacyButton", p.OnPrivacyPolicyButtonClicked, "Privacy policy", y: 0f);
            Button(card.Owner, "TermsButton", p.OnTermsOfServiceButtonClicked, "Terms of service", y: -200f);
            Button(card.Owner, "SupportButton", p.OnSupportButtonClicked, "Support", y: -400f);
            Button(card.Owner, "CloseButton", p.OnCloseButtonClicked, "X", 350f, 600f);
        }),
        ["level_completion_gift"] = Template<LevelCompletionGiftPopup>(templates, "Popup_level_completion_gift", p =>
        {
            var card = Card(p);
            Text(card.Owner, "Title", "You got a gift!", 60, y: 350f);
            p.CurrencyImage = Image(card.Owner, "CurrencyImage", 300f, 300f).Owner;
            Button(card.Owner, "NextButton", p.OnNextButtonClicked, "NEXT", y: -400f);
        }),
        ["confetti"] = Template<ConfettiPopup>(templates, "Popup_confetti", p =>
        {
            var card = Card(p);
            p.LeftParticleSystem = Particles(card.Owner, "LeftConfetti", -500f, 800f);
            p.RightParticleSystem = Particles(card.Owner, "RightConfetti", 500f, 800f);
            p.CentreParticleSystem = Particles(card.Owner, "CentreConfetti", 0f, 900f);
            p.Heading = Rect(card.Owner, "Heading", 900f, 300f, 0f, 650f);
            p.CelebrationHeading = Text(p.Heading.Owner, "CelebrationHeading", string.Empty, 80).Owner;
            p.ProgressBarContainer = Rect(p.Heading.Owner, "ProgressBar", 700f, 200f).Owner;
            p.TitleText = Text(p.ProgressBarContainer, "Title", string.Empty, 56, y: 60f);
            p.ProgressBarOuter = Image(p.ProgressBarContainer, "Outer", 616f, 40f, 0f, -40f).Owner.GetComponent<UIRectangle>();
            p.ProgressBarInner = Image(p.ProgressBarOuter!.Owner, "Inner", 0f, 30f).Owner.GetComponent<UIRectangle>();
            p.MainImage = Rect(card.Owner, "MainImage", 700f, 700f, 0f, 50f);
            p.DrawingImage = Image(p.MainImage.Owner, "Drawing", 680f, 680f);
            p.Word = Text(card.Owner, "Word", string.Empty, 125, y: -450f);
            p.NextButtonObject = Button(card.Owner, "NextButton", p.OnNextButtonClicked, "NEXT", y: -700f).Owner;
        }),
        ["no_ads"] = Template<NoAdsPopup>(templates, "Popup_no_ads", p =>
        {
            var card = Card(p);
            Text(card.Owner, "Message", "No video is available right now", 56);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "OK", y: -400f);
        }),
        ["no_internet"] = Template<NoInternetPopup>(templates, "Popup_no_internet", p =>
        {
            var card = Card(p);
            p.message = Text(card.Owner, "Message", string.Empty, 56);
            Button(card.Owner, "CloseButton", () => p.Hide(true), "OK", y: -400f);
        }),
        ["quit_game"] = Template<InfoPopup>(templates, "Popup_quit_game", p =>
        {
            var card = Card(p);
            p.popupDefaultProperties.titleField = Text(card.Owner, "Title", "Quit", 60, y: 300f);
            p.popupDefaultProperties.messageField = Text(card.Owner, "Message", "Do you want to leave the game?", 56);
        }),
    };

    // A dimmed backdrop that takes the touches and the card that scales in.
    private static UIRectangle Card(Popup popup)
    {
        popup.Owner.AddComponent<UIImage>().Color = new Platform.Engine.Rendering.RgbaColor(0f, 0f, 0f, 0.6f);
        popup.animDuration = AnimDuration;
        popup.animCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f));
        var card = Rect(popup.Owner, "Container", 900f, 1400f);
        card.Owner.AddComponent<UIImage>();
        popup.animContainer = card;
        return card;
    }
}
