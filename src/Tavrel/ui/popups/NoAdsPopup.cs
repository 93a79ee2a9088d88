namespace Tavrel.UI.Popups;

/// <summary>No rewarded video to show: the close hands the caller back the source it gave.</summary>
public class NoAdsPopup : Popup
{
    public string Source = string.Empty;

    public NoAdsPopup()
    {
        canAndroidBackClose = true;
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        Source = inData is { Length: > 0 } ? inData[0]?.ToString() ?? string.Empty : string.Empty;
        return base.Show(inData, callback);
    }

    public override void Hide(bool cancelled)
    {
        if (IsClosing)
        {
            return;
        }

        UICounts.ButtonSound();
        UICounts.Count("ads", 1, "no_ads_popup", "close");
        Hide(cancelled, new object[] { Source });
    }
}
