using Platform.Engine;
using Tavrel.Configs;

namespace Tavrel.UI.Popups;

/// <summary>The prompt to rate the game in the store.</summary>
public class RatePopup : Popup
{
    public RatePopup()
    {
        canAndroidBackClose = true;
    }

    public override void Hide(bool cancelled)
    {
        PopupCounts.Count("Canvas", 1, "Rating_popup", "click", PopupCounts.Level);
        base.Hide(cancelled, null);
    }

    public void OnClickRateButton()
    {
        PopupCounts.Count("Canvas", 1, "Rating_popup", "click", PopupCounts.Level);
        PopupCounts.ButtonSound();
        EngineWorld.Current?.App.OpenUrl(GameConstants.AndroidRatingURI);
        PopupManager.Instance?.CloseActivePopup(true);
    }
}
