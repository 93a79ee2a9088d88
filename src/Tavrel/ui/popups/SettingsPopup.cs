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

    public override bool Show(object[]? inData, PopupClosed? callback) => base.Show(inData, callback);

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
        UICounts.ButtonSound();
        PopupManager.Instance?.CloseActivePopup(true);
    }

    public void OnPrivacyPolicyButtonClicked()
    {
        UICounts.ButtonSound();
        EngineWorld.Current?.App.OpenUrl(GameConstants.PolicyUrl);
    }

    public void OnTermsOfServiceButtonClicked()
    {
        UICounts.ButtonSound();
        EngineWorld.Current?.App.OpenUrl(GameConstants.TermsOfServiceUrl);
    }

    public void OnSupportButtonClicked()
    {
        UICounts.ButtonSound();
        var id = (LocalDataManager.Instance?.PlayerData?.ID ?? 0).ToString(CultureInfo.InvariantCulture);
        var body = "PlayerId - " + id + "\r\nDevice Model - " + DeviceInfo.DeviceModel;
        EngineWorld.Current?.App.OpenUrl("mailto:" + supportMailAddress + "?subject=" + Utils.EscapeURL("Plumeo Support") + "&body=" + Utils.EscapeURL(body));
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
