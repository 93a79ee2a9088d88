using Tavrel.UI.Utility;

namespace Tavrel.UI.Popups;

/// <summary>Shows the game's dialogs by id.</summary>
public class PopupManager : SingletonComponent<PopupManager>
{
    /// <summary>One entry of the popup table: an id and its popup template.</summary>
    public class PopupInfo
    {
        public string popupId = string.Empty;

        public Popup? popup;
    }
}
