/*
 * Turns the title screen's two buttons into a sound, a usage count and an action. Play is handed
 * to whoever subscribed to the event, while settings goes straight to the popup manager. Showing
 * and counting are separate: Open runs only the transition, and Init logs the showing.
 */
using Tavrel.Core;
using Tavrel.UI.Popups;
using Tavrel.Utility;

namespace Tavrel.UI.Views;

/// <summary>The title screen: play and settings.</summary>
public class HomeScreen : Screen
{
    private Action? handleStartGameButtonClicked;

    /// <summary>The play action; subscribing replaces the handler list atomically.</summary>
    public event Action HandleStartGameButtonClicked
    {
        add => AtomicHandlers.Swap(ref handleStartGameButtonClicked, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref handleStartGameButtonClicked, value, subscribe: false);
    }

    public override void Open(Action? opened, bool back, bool immediate) => Show(opened, back, immediate);

    /// <summary>Counts one showing of this home screen.</summary>
    public void Init() => Count("surfaced", string.Empty);

    public void OnSoloGameButtonClicked()
    {
        SoundManager.Instance?.PlaySound(SoundManager.SoundName.BUTTON);
        Count("play", "click");
        // With no subscriber the click still plays its sound and is counted, but starts nothing.
        handleStartGameButtonClicked?.Invoke();
    }

    public void OnSettingsButtonClicked()
    {
        SoundManager.Instance?.PlaySound(SoundManager.SoundName.BUTTON);
        Count("settings", "click");
        PopupManager.Instance?.Show("settings", null, null);
    }

    /// <summary>
    /// Only the first two labels vary; the remaining four are sent empty. Without a tracker
    /// instance nothing is logged.
    /// </summary>
    private static void Count(string kingdom, string phylum) =>
        WTrackManager.Instance?.LogCounter("Homescreen", 1, kingdom, phylum, string.Empty, string.Empty, string.Empty, string.Empty);
}
