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
        if (IsClosing)
        {
            return;
        }

        UICounts.Count("Canvas", 1, "Rating_popup", "click", UICounts.Level);
        base.Hide(cancelled, null);
    }

    /// <summary>Opens the store once a showing: the prompt closes with it.</summary>
    public void OnClickRateButton()
    {
        if (IsClosing)
        {
            return;
        }

        UICounts.Count("Canvas", 1, "Rating_popup", "click", UICounts.Level);
        UICounts.ButtonSound();
        EngineWorld.Current?.App.OpenUrl(GameConstants.AndroidRatingURI);
        // Its own close: the top of the list may be a popup shown after this one (the celebration).
        Hide(true);
    }
}
