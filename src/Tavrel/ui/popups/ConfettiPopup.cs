/*
 * Prepares and runs the celebration of a finished level. Show starts the particle systems, fills
 * in the message, word, drawing and progress, chooses between heading and progress bar, and only
 * then calls the base popup's Show. The timed steps run on the app-wide CoroutineManager through
 * StartTracked, which collects their handles. OnNextButtonClicked closes the popup, stops those
 * routines and undoes the tablet shift of the button. The message list and the drawing's texture
 * are kept between showings.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Files;
using Tavrel.Core;
using Tavrel.Utility;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Popups;

/// <summary>The celebration after a level: confetti, a cheer, the word, the player's drawing and the gift progress bar.</summary>
public partial class ConfettiPopup : Popup
{
#pragma warning disable CS0649, CS0414 // template references; two rectangles and the duration are not read
    public EngineObject? NextButtonObject;
    public ParticleSystem? LeftParticleSystem;
    public ParticleSystem? RightParticleSystem;
    public ParticleSystem? CentreParticleSystem;
    public UIText? Word;
    public EngineObject? CelebrationHeading;
    public UIImage? DrawingImage;
    public UIRectangle? MainImage;
    public UIRectangle? Heading;
    public UIRectangle? ProgressBarInner;
    public UIRectangle? ProgressBarOuter;
    public UIText? TitleText;
    public EngineObject? ProgressBarContainer;
    public float ComingToTopAnimationDuration = 0.3f;
#pragma warning restore CS0649, CS0414
    /// <summary>
    /// Handles of routines the CoroutineManager runs. They do not end with the popup by themselves,
    /// so OnNextButtonClicked stops them.
    /// </summary>
    private readonly List<RoutineHandle> animationCoroutinesList = new();
    private Vector2 nextButtonOriginalPosition;
    private List<string> celebrationTrimmedList = new();

    public ConfettiPopup()
    {
        canAndroidBackClose = true;
    }

    /// <summary>
    /// Expects the word at index 0 of inData and the level at index 1. The level must read as an
    /// integer, or int.Parse throws before the base popup is shown.
    /// </summary>
    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        LeftParticleSystem?.Play();
        RightParticleSystem?.Play();
        StartTracked(PlayCentreLater());

        if (CelebrationHeading?.GetComponent<UIText>() is { } heading)
        {
            heading.Text = NextCelebrationMessage();
        }

        var word = (inData?[0]?.ToString() ?? string.Empty).Replace("_", " ", StringComparison.Ordinal).ToUpperInvariant();
        if (Word is not null)
        {
            Word.Text = word;
            // "ice_cream" becomes ICE CREAM, 9 characters, and gets size 125; HOT AIR BALLOON has
            // 15 and gets 95. Exactly 12 still gets 125.
            Word.FontSize = word.Length > 12 ? 95 : 125;
        }

        ShowPlayerDrawing();
        var level = int.Parse(inData?[1]?.ToString() ?? string.Empty, CultureInfo.InvariantCulture);
        SetProgress(level);

        var giftGrant = GameManager.Instance?.EnableLevelCompletionGiftGrant ?? false;
        // Heading and progress bar exclude each other: the bar shows only while gifts are granted,
        // and without a GameManager the heading does.
        CelebrationHeading?.SetActive(!giftGrant);
        ProgressBarContainer?.SetActive(giftGrant);

        if (Utils.IsTablet() && NextButtonObject?.GetComponent<UIRectangle>() is { } next)
        {
            // Saved before the button is lowered by 50, because OnNextButtonClicked puts this
            // value back.
            nextButtonOriginalPosition = next.AnchoredPosition;
            next.AnchoredPosition -= new Vector2(0f, 50f);
        }

        return base.Show(inData, callback);
    }

    public void OnNextButtonClicked()
    {
        Hide(true, null);
        var host = Game.Instance.CoroutineManager;
        foreach (var routine in animationCoroutinesList)
        {
            host?.StopCoroutine(routine);
        }

        // The next showing collects its own handles; those of this one must not be stopped again.
        animationCoroutinesList.Clear();
        if (Utils.IsTablet() && NextButtonObject?.GetComponent<UIRectangle>() is { } next)
        {
            next.AnchoredPosition = nextButtonOriginalPosition;
        }
    }

    /// <summary>A random message of the working list, taken out of it; the list refills once all 15 were shown.</summary>
    internal string NextCelebrationMessage()
    {
        if (celebrationTrimmedList.Count == 0)
        {
            // A copy, because the draw below removes entries while celebrationMessages must keep
            // them all. A refill makes the message shown last available again at once.
            celebrationTrimmedList = new List<string>(celebrationMessages);
        }

        var index = EngineRandom.Range(0, celebrationTrimmedList.Count);
        var message = celebrationTrimmedList[index];
        celebrationTrimmedList.RemoveAt(index);
        return message;
    }

    /// <summary>
    /// Kept for later showings to reuse; null as long as no snapshot has been decoded.
    /// </summary>
    private Texture? drawingTexture;

    // A PNG of the canvas is never bigger than its raw pixels of a large phone's screen.
    private const int SnapshotLimit = 32 * 1024 * 1024;

    // A missing, undecodable or unfit snapshot (a link, a directory, too big) leaves the picture empty.
    private void ShowPlayerDrawing()
    {
        if (DrawingImage is null)
        {
            return;
        }

        var path = LocalDataManager.Instance?.PlayerDrawingSnapshotPath;
        var png = path is not null ? ReadSnapshot(path) : null;
        Texture? texture = null;
        if (png is not null)
        {
            // The popup is shown at every level: the last drawing's texture takes the new one into its own buffer.
            if (drawingTexture is not null && drawingTexture.LoadPng(png))
            {
                drawingTexture.Apply();
                texture = drawingTexture;
            }
            else
            {
                // Reached for the first drawing, or when the kept texture does not accept the
                // bytes. The result replaces the kept texture even when it is null.
                texture = drawingTexture = Texture.FromPng(png);
            }
        }

        // A null sprite also clears the drawing left from the previous showing.
        DrawingImage.Sprite = texture is null ? null : new Sprite(texture, 0f, 0f, texture.Width, texture.Height, Vector2.Zero);
    }

    private static byte[]? ReadSnapshot(string path)
    {
        // FileNotFoundException is itself an IOException, so its catch has to come first: a
        // missing snapshot returns quietly, while other read failures leave a warning.
        try
        {
            return DataFile.ReadAll(path, SnapshotLimit);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<ConfettiPopup>.Instance.Warn("The drawing is not shown: {0}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Without a CoroutineManager the routine does not run and no handle is recorded.
    /// </summary>
    private void StartTracked(IEnumerator routine)
    {
        if (Game.Instance.CoroutineManager?.StartCoroutine(routine) is { } handle)
        {
            animationCoroutinesList.Add(handle);
        }
    }

    private IEnumerator PlayCentreLater()
    {
        // Holds the centre burst back until about 1.2 seconds after the side ones.
        yield return new WaitSeconds(1.2f);
        CentreParticleSystem?.Play();
    }
}
