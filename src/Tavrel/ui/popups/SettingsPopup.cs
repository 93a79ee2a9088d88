using System.Globalization;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Configs;
using Tavrel.Core;
using Tavrel.Utility;
using Wevra.Core.Platform;

namespace Tavrel.UI.Popups;

/// <summary>Settings: the sound and music switches, the policy, terms and support links.</summary>
public class SettingsPopup : Popup
{
    private static readonly RgbaColor OnColor = new(34f / 255f, 198f / 255f, 81f / 255f, 1f);
    private static readonly RgbaColor OffColor = new(161f / 255f, 161f / 255f, 161f / 255f, 1f);

#pragma warning disable CS0649 // template references and the designer's support address
    public EngineObject? switchLeft;
    public EngineObject? switchRight;
    public UIImage? toggleBackground;
    public EngineObject? musicSwitchLeft;
    public EngineObject? musicSwitchRight;
    public UIImage? musicToggleBackground;
    public string supportMailAddress = "help@tavrel.example";
#pragma warning restore CS0649

    // The links opened in this showing: each opens once, as the page it opens covers the game.
    private readonly HashSet<string> linksOpened = new(StringComparer.Ordinal);

    public SettingsPopup()
    {
        canAndroidBackClose = true;
    }

    /// <summary>The switches follow the stored settings once, when the popup is made.</summary>
    public override void Initialize()
    {
        var player = LocalDataManager.Instance?.PlayerData;
        var sound = player?.isSoundActive ?? true;
        var music = player?.isMusicActive ?? true;
        MuteEffects(!sound);
        SetSwitch(switchLeft, switchRight, toggleBackground, sound);
        if (SoundManager.Instance?.GetBackgroundAudioSource() is { } background)
        {
            background.Mute = !music;
        }

        SetSwitch(musicSwitchLeft, musicSwitchRight, musicToggleBackground, music);
        base.Initialize();
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        if (!base.Show(inData, callback))
        {
            return false;
        }

        linksOpened.Clear();
        return true;
    }

    public void OnToggleButtonClicked()
    {
        UICounts.ButtonSound();
        var data = LocalDataManager.Instance;
        MuteEffects(data?.PlayerData?.isSoundActive ?? true);
        if (switchRight is { ActiveSelf: true })
        {
            SetSwitch(switchLeft, switchRight, toggleBackground, on: false);
            data?.SetSoundActiveStatus(false);
        }
        else if (switchLeft is { ActiveSelf: true })
        {
            SetSwitch(switchLeft, switchRight, toggleBackground, on: true);
            data?.SetSoundActiveStatus(true);
        }
    }

    public void OnMusicToggleButtonClicked()
    {
        UICounts.ButtonSound();
        var data = LocalDataManager.Instance;
        var sounds = SoundManager.Instance;
        if (sounds?.GetBackgroundAudioSource() is { } background)
        {
            background.Mute = data?.PlayerData?.isMusicActive ?? true;
        }

        if (musicSwitchRight is { ActiveSelf: true })
        {
            SetSwitch(musicSwitchLeft, musicSwitchRight, musicToggleBackground, on: false);
            data?.SetMusicActiveStatus(false);
        }
        else if (musicSwitchLeft is { ActiveSelf: true })
        {
            SetSwitch(musicSwitchLeft, musicSwitchRight, musicToggleBackground, on: true);
            sounds?.PlaySound(SoundManager.SoundName.BACKGROUND_MUSIC);
            data?.SetMusicActiveStatus(true);
        }
    }

    public void OnCloseButtonClicked()
    {
        // Closing, the top of the list is no longer this popup: a second close would take the one below.
        if (IsClosing)
        {
            return;
        }

        UICounts.ButtonSound();
        PopupManager.Instance?.CloseActivePopup(true);
    }

    public void OnPrivacyPolicyButtonClicked() => OpenLink(nameof(OnPrivacyPolicyButtonClicked), () => GameConstants.PolicyUrl);

    public void OnTermsOfServiceButtonClicked() => OpenLink(nameof(OnTermsOfServiceButtonClicked), () => GameConstants.TermsOfServiceUrl);

    public void OnSupportButtonClicked() => OpenLink(nameof(OnSupportButtonClicked), () =>
    {
        var id = (LocalDataManager.Instance?.PlayerData?.ID ?? 0).ToString(CultureInfo.InvariantCulture);
        var body = "PlayerId - " + id + "\r\nDevice Model - " + DeviceInfo.DeviceModel;
        return "mailto:" + supportMailAddress + "?subject=" + Utils.EscapeURL("Plumeo Support") + "&body=" + Utils.EscapeURL(body);
    });

    // Back in front after a link took the device to its page, the popup is on show again: its links open again.
    protected override void OnFocus(bool focused)
    {
        if (focused)
        {
            linksOpened.Clear();
        }
    }

    // A link's button opens its page on the first press of a showing and takes no other until the popup is shown again.
    private void OpenLink(string button, Func<string> url)
    {
        if (IsClosing || !linksOpened.Add(button))
        {
            return;
        }

        UICounts.ButtonSound();
        EngineWorld.Current?.App.OpenUrl(url());
    }

    private static void MuteEffects(bool mute)
    {
        foreach (var source in SoundManager.Instance?.GetAudioSource() ?? new())
        {
            source.Mute = mute;
        }
    }

    private static void SetSwitch(EngineObject? left, EngineObject? right, UIImage? background, bool on)
    {
        right?.SetActive(on);
        left?.SetActive(!on);
        if (background is not null)
        {
            background.Color = on ? OnColor : OffColor;
        }
    }
}
