/*
 * Shows a hint text in a card and stretches that card for unusual screen shapes. Show fills the
 * text, saves the container's layout, scales it and then lets the base popup open. Hide starts a
 * delayed coroutine that puts the saved layout back, so the save has to come before the scaling.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Utility;

namespace Tavrel.UI.Popups;

/// <summary>The hint card: the answer with its letters spaced, sized to fit.</summary>
public class HintPopup : Popup
{
#pragma warning disable CS0649 // template references
    public UIText? hintText;
    public UIRectangle? container;
#pragma warning restore CS0649
    private static Vector3 originalPositions;
    private static Vector2 originalSize;
    private string earnStatus = string.Empty;

    public HintPopup()
    {
        canAndroidBackClose = true;
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        var text = inData is { Length: > 0 } ? inData[0]?.ToString() ?? string.Empty : string.Empty;
        if (inData is { Length: > 1 })
        {
            earnStatus = inData[1]?.ToString() ?? string.Empty;
        }

        if (hintText is not null)
        {
            hintText.Text = text;
            // Eleven characters still get size 70; twelve or more drop to 45. Spaces between
            // letters count too.
            hintText.FontSize = text.Length > 11 ? 45 : 70;
        }

        if (container is not null)
        {
            // Read before FTUEPopup.Scale below changes the container, since RestoreLayoutLater
            // writes these values back.
            originalPositions = new Vector3(container.AnchoredPosition, 0f);
            originalSize = container.SizeDelta;
        }

        if (Utils.IsLongScreenDevice())
        {
            FTUEPopup.Scale(container, 1.1f, 1.12f);
        }
        else if (Utils.IsTablet())
        {
            FTUEPopup.Scale(container, 0.87f, 0.85f);
        }

        UICounts.Count("Canvas", 1, "hint_popup", "shown", UICounts.Level, string.Empty, earnStatus, UICounts.InternetStatus);
        return base.Show(inData, callback);
    }

    public override void Hide(bool cancelled)
    {
        if (IsClosing)
        {
            return;
        }

        UICounts.Count("Canvas", 1, "hint_popup", "click", UICounts.Level, string.Empty, earnStatus, UICounts.InternetStatus);
        UICounts.ButtonSound();
        // Run by the game's coroutine manager, because the popup's own object is deactivated when
        // the fade-out ends.
        Game.Instance.CoroutineManager?.StartCoroutine(RestoreLayoutLater());
        base.Hide(cancelled, null);
    }

    private IEnumerator RestoreLayoutLater()
    {
        yield return new WaitSeconds(0.5f);
        // The container may have been destroyed during the half-second wait.
        if (container is { IsAlive: true })
        {
            container.AnchoredPosition = new Vector2(originalPositions.X, originalPositions.Y);
            container.SizeDelta = originalSize;
        }
    }
}
