using Platform.Engine.UI;

namespace Tavrel.UI.Popups;

/// <summary>A generic popup whose texts the template fills; it behaves as the base does.</summary>
public class InfoPopup : Popup
{
    public class PopupProperties
    {
        public UIText? titleField;
        public UIText? messageField;
        public UIText? leftButtonTextField;
        public UIText? rightButtonTextField;
        public UIText? centerButtonTextField;
    }

    public PopupProperties popupDefaultProperties = new();

    public InfoPopup()
    {
        canAndroidBackClose = true;
    }
}
