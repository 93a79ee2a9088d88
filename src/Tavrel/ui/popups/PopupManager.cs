using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Core;
using Tavrel.UI.Utility;
using Tavrel.UI.Views;
using Wevra.Core.Tasks;

namespace Tavrel.UI.Popups;

/// <summary>Shows the game's dialogs by id and keeps the stack of open ones; the last is on top.</summary>
public class PopupManager : SingletonComponent<PopupManager>
{
    /// <summary>One entry of the popup table: an id and its popup template.</summary>
    public class PopupInfo
    {
        public string popupId = string.Empty;

        public Popup? popup;
    }

    /// <summary>
    /// The id of every popup the game shows. Each needs an entry in the manifest's popup table with a template, or
    /// showing it finds nothing; the start checks them all (<see cref="NotInManifest"/>), not the moment one is shown.
    /// </summary>
    public static readonly IReadOnlyList<string> ShownIds =
        ["FTUE", "hint", "rate", "settings", "level_completion_gift", "confetti", "no_ads", "no_internet", "quit_game"];

#pragma warning disable CS0649 // scene values
    public List<PopupInfo> popupInfos = new();
#pragma warning restore CS0649
    private List<Popup> activePopups = new();

    public IReadOnlyList<Popup> ActivePopups => activePopups;

    public void Show(string id) => Show(id, null, null);

    public void Show(string id, object[]? inData) => Show(id, inData, null);

    public void Show(string id, object[]? inData, Popup.PopupClosed? popupClosed)
    {
        GetPopupById(id).Callback(t =>
        {
            var popup = t.IsCompletedSuccessfully ? t.Result : null;
            if (popup is null)
            {
                EngineWorld.Current?.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PopupController] Popup with id {0} does not exist", id));
                return;
            }

            Register(id, popup);
            if (popup.Show(inData, popupClosed))
            {
                activePopups.Add(popup);
            }
        });
    }

    /// <summary>True when a popup was open, whether or not the back key may close it.</summary>
    public bool CloseActivePopup(bool checkIfAndroidBackClose)
    {
        if (activePopups.Count == 0)
        {
            return false;
        }

        var top = activePopups[^1];
        if (checkIfAndroidBackClose && !top.CanAndroidBackClose)
        {
            return true;
        }

        top.Hide(true);
        return true;
    }

    /// <summary>
    /// The back key, pressed at <paramref name="pressTime"/> (the world's real time since start), as a press on what
    /// is on top: false when no popup is open or fading out, so the screen takes it. Otherwise true, and the top
    /// popup is closed (as <see cref="CloseActivePopup"/> with the back-close check) when <see cref="BackKeyActs"/>.
    /// </summary>
    public bool BackKey(float pressTime)
    {
        var acts = BackKeyActs(pressTime);
        if (acts == true)
        {
            CloseActivePopup(true);
        }

        return acts is not null;
    }

    /// <summary>
    /// Whether the back key pressed at <paramref name="pressTime"/> acts on the top popup: only when no popup is
    /// still fading out over it and it had been on show for a button's guard time, so a second press closes nothing
    /// the player has not seen. Null when no popup is open or fading out.
    /// </summary>
    public bool? BackKeyActs(float pressTime)
    {
        var fading = false;
        foreach (var info in popupInfos)
        {
            fading |= info.popup is { CurrentState: Popup.State.Hidding };
        }

        if (activePopups.Count == 0)
        {
            return fading ? false : null;
        }

        return !fading && pressTime >= activePopups[^1].ShownAt + UIButton.ShowGuard;
    }

    public void OnPopupHiding(Popup popup)
    {
        var index = activePopups.LastIndexOf(popup);
        if (index >= 0)
        {
            activePopups.RemoveAt(index);
        }
    }

    /// <summary>The scene's popup of that id, else a copy of the manifest's template; null when neither has one.</summary>
    public Task<Popup?> GetPopupById(string id)
    {
        foreach (var info in popupInfos)
        {
            if (string.Equals(info.popupId, id, StringComparison.Ordinal))
            {
                return Task.FromResult(info.popup);
            }
        }

        var template = AssetManifest.Instance?.GetPopupById(id);
        var views = template is null ? null : ViewManager.Instance;
        if (template is null || views is null)
        {
            return Task.FromResult<Popup?>(null);
        }

        return views.CreatePopup(template).Callback<Popup, Popup?>(t => t.Result);
    }

    /// <summary>The ids of <see cref="ShownIds"/> the manifest has no popup for (no entry, or an entry without a template).</summary>
    public static IReadOnlyList<string> NotInManifest(AssetManifest manifest) =>
        ShownIds.Where(id => manifest.GetPopupById(id) is null).ToArray();

    protected override void OnCreate()
    {
        base.OnCreate();
        activePopups = new List<Popup>();
        foreach (var info in popupInfos)
        {
            info.popup?.Initialize();
        }
    }

    private void Register(string id, Popup popup)
    {
        if (!popupInfos.Any(i => ReferenceEquals(i.popup, popup) && i.popupId == id))
        {
            popupInfos.Add(new PopupInfo { popupId = id, popup = popup });
        }
    }
}
