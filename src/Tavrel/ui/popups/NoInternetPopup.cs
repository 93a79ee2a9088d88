/*
 * Puts the caller's first data element into the message field, or null when there is none, and
 * plays the button sound on closing.
 */
using Platform.Engine.UI;

namespace Tavrel.UI.Popups;

/// <summary>The notice that the connection is off, with the caller's message.</summary>
public class NoInternetPopup : Popup
{
#pragma warning disable CS0649 // template reference
    public UIText? message;
#pragma warning restore CS0649

    public NoInternetPopup()
    {
        canAndroidBackClose = true;
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        FTUEPopup.SetText(message, inData is { Length: > 0 } ? inData[0] : null);
        return base.Show(inData, callback);
    }

    public override void Hide(bool cancelled)
    {
        // Keeps a tap during the fade-out from sounding the button again.
        if (IsClosing)
        {
            return;
        }

        UICounts.ButtonSound();
        Hide(cancelled, null);
    }
}
