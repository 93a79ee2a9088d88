/*
 * Shows the first-time card, fits it to the screen's shape and puts its layout back after closing.
 * Show saves the positions and sizes, starts the delayed button, fills in picture and texts,
 * scales the card for long screens or tablets, and then calls the base popup's Show. Hide
 * schedules the restoring of the layout, cancels a button still waiting to appear, and closes.
 * Both delays run on the app-wide CoroutineManager, so they can outlast the popup's own objects.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Utility;

namespace Tavrel.UI.Popups;

/// <summary>The first-time card: a collage of the level's picture, a text and a button that shows after a second.</summary>
public class FTUEPopup : Popup
{
#pragma warning disable CS0649 // template references
    public UIRectangle? container;
    public UIText? ftueText;
    public UIText? buttonText;
    public UIImage? collageImage;
    public UIRectangle? collageImageRT;
    public EngineObject? buttonObj;
#pragma warning restore CS0649
    /// <summary>
    /// Static, so instances share one saved layout: Show writes these four values and
    /// RestoreLayoutLater reads them.
    /// </summary>
    private static Vector3 originalPositions;
    private static Vector2 originalSize;
    private static Vector3 collageOriginalPosition;
    private static Vector2 collageOriginalSize;
    private RoutineHandle? buttonAppearanceCoroutine;

    public FTUEPopup()
    {
        canAndroidBackClose = true;
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        // Has to happen before the scaling below, or the stretched layout would be saved as the
        // original.
        if (container is not null)
        {
            originalPositions = new Vector3(container.AnchoredPosition, 0f);
            originalSize = container.SizeDelta;
        }

        if (collageImageRT is not null)
        {
            collageOriginalPosition = new Vector3(collageImageRT.AnchoredPosition, 0f);
            collageOriginalSize = collageImageRT.SizeDelta;
        }

        buttonAppearanceCoroutine = Game.Instance.CoroutineManager?.StartCoroutine(ShowButtonLater());
        if (inData is { Length: > 0 } && collageImage is not null)
        {
            collageImage.Sprite = PackagedResources.Load<Sprite>("LevelImageFiles/" + inData[0]);
        }

        // Texts are taken only from an array of exactly three: picture name, card text, button
        // label. With a single entry the picture changes and the texts stay as they are.
        if (inData is { Length: 3 })
        {
            SetText(ftueText, inData[1]);
            SetText(buttonText, inData[2]);
        }

        if (Utils.IsLongScreenDevice())
        {
            // A card of height 800 at y 100 becomes 896 high at y 110 here; the tablet factors
            // below make it 680 at y 87.
            Scale(container, 1.1f, 1.12f);
            Scale(collageImageRT, 1.07f, 1.1f);
        }
        else if (Utils.IsTablet())
        {
            Scale(container, 0.87f, 0.85f);
            Scale(collageImageRT, 0.81f, 0.81f);
        }

        return base.Show(inData, callback);
    }

    public override void Hide(bool cancelled)
    {
        // Keeps a repeated call during the fade-out from scheduling a second restore.
        if (IsClosing)
        {
            return;
        }

        Game.Instance.CoroutineManager?.StartCoroutine(RestoreLayoutLater());
        // A close within the first second must stop the waiting routine, or it would switch the
        // button on after the line below switched it off.
        if (buttonAppearanceCoroutine is not null)
        {
            Game.Instance.CoroutineManager?.StopCoroutine(buttonAppearanceCoroutine);
            buttonAppearanceCoroutine = null;
        }

        // Off again, so that the next showing waits its second before the button appears.
        buttonObj?.SetActive(false);
        base.Hide(cancelled, null);
    }

    public void OnDrawNowButtonClicked()
    {
        // A second tap during the fade-out is neither counted nor heard.
        if (IsClosing)
        {
            return;
        }

        Hide(true);
        var level = UICounts.CurrentLevel;
        // Level 1 counts "got_it" and level 5 counts "draw_now"; levels 2 to 4 and those above 5
        // count nothing, but the sound still plays.
        if (level < 2)
        {
            UICounts.Count("Canvas", 1, "got_it", "click", UICounts.Level, "FTUE");
        }
        else if (level == 5)
        {
            UICounts.Count("Canvas", 1, "draw_now", "click", UICounts.Level, "FTUE");
        }

        UICounts.ButtonSound();
    }

    /// <summary>Multiplies the rectangle's y position and height.</summary>
    internal static void Scale(UIRectangle? rect, float positionY, float height)
    {
        if (rect is null)
        {
            return;
        }

        rect.AnchoredPosition = rect.AnchoredPosition with { Y = rect.AnchoredPosition.Y * positionY };
        rect.SizeDelta = rect.SizeDelta with { Y = rect.SizeDelta.Y * height };
    }

    /// <summary>
    /// A null value empties the text instead of leaving the earlier one.
    /// </summary>
    internal static void SetText(UIText? text, object? value)
    {
        if (text is not null)
        {
            text.Text = value?.ToString() ?? string.Empty;
        }
    }

    private IEnumerator ShowButtonLater()
    {
        yield return new WaitSeconds(1f);
        buttonObj?.SetActive(true);
        // The routine is done, so Hide has nothing left to stop.
        buttonAppearanceCoroutine = null;
    }

    private IEnumerator RestoreLayoutLater()
    {
        yield return new WaitSeconds(0.5f);
        // Half a second after the close the rectangles may already be destroyed, hence the check
        // that each is alive.
        if (container is { IsAlive: true })
        {
            container.AnchoredPosition = new Vector2(originalPositions.X, originalPositions.Y);
            container.SizeDelta = originalSize;
        }

        if (collageImageRT is { IsAlive: true })
        {
            collageImageRT.AnchoredPosition = new Vector2(collageOriginalPosition.X, collageOriginalPosition.Y);
            collageImageRT.SizeDelta = collageOriginalSize;
        }
    }
}
