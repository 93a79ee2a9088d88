using System.Numerics;
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.PLXGame;
using Tavrel.UI.Views;
using static Tavrel.Player.Scene.TemplateParts;

namespace Tavrel.Player.Scene;

/// <summary>
/// The level screen's template: the level's number and picture, the guess line, the hint, skip and trash row, and
/// the canvas where the designer geometry puts it (its size in canvas units, scaled to screen pixels).
/// </summary>
internal static class DrawingScreenTemplate
{
    /// <summary>The geometry used when the designer data has none.</summary>
    public static readonly CanvasGeometry DefaultGeometry = new(680, 680, 1.5f, 20, 420, 20, "Brushes/pencil_brush");

    private const float RowButtonWidth = 280f;
    private const float RowButtonHeight = 120f;
    private const float FrameWidth = 6f;

    public static DrawingScreen Build(EngineObject templates, CanvasGeometry? designer) => Template<DrawingScreen>(templates, "DrawingScreen", s =>
    {
        var geometry = designer ?? DefaultGeometry;
        var screen = EngineWorld.Current!.Screen;
        var scale = geometry.ScaleFactor;
        var (width, height) = (geometry.Width * scale, geometry.Height * scale);
        var centre = new Vector2(geometry.OffsetX * scale + width / 2f - screen.Width / 2f, geometry.OffsetY * scale + height / 2f - screen.Height / 2f);
        var top = centre.Y + height / 2f;
        s.id = "drawing_screen";
        s.canvasOffset = new Vector2(geometry.OffsetX, geometry.OffsetY);
        var set = s.screenSettings;
        var root = s.Owner;
        root.AddComponent<UIImage>().RaycastTarget = false;

        // Above the canvas, from the top: the back button and the level's number, its picture (placed from the
        // screen's top edge, as the game scales its distance for long screens and tablets), the guess line, then the
        // erase, hint and skip row just over the canvas.
        set.levelNumber = Text(root, "LevelNumber", "LEVEL", 60, 500f, 90f, screen.Height / 2f - 90f);
        set.title = set.levelNumber;
        set.backButton = Button(root, "BackButton", s.OnBackButtonClicked, "<", -screen.Width / 2f + 110f, screen.Height / 2f - 90f, 160f, 100f).Owner.GetComponent<UIImage>();
        s.guessImage = Rect(root, "GuessImage", 240f, 240f);
        s.guessImage.AnchorMin = s.guessImage.AnchorMax = new Vector2(0.5f, 1f);
        s.guessImage.AnchoredPosition = new Vector2(0f, -310f);
        var main = Image(s.guessImage.Owner, "MainImage", 0f, 0f);
        Stretch(main.Owner.GetComponent<UIRectangle>()!, Vector2.Zero, Vector2.One, Vector2.Zero);
        main.Owner.AddComponent<Animator>();
        set.MainImageObj = main.Owner;
        set.predictionText = Text(root, "PredictionText", string.Empty, 55, Math.Min(1000f, screen.Width - 60f), 100f, top + 220f);
        set.predictionText.Color = RgbaColor.Black;
        set.PredictionTextObj = set.predictionText.Owner;

        var row = top + 90f;
        var trash = Button(root, "TrashButton", () => s.OnTrashClicked(false), "Erase", -360f, row, RowButtonWidth, RowButtonHeight);
        s.clearButton = trash;
        set.TrashButtonObj = trash.Owner;
        var hint = Image(root, "HintButton", 220f, 110f, 0f, row);
        hint.Owner.AddComponent<UIButton>();
        set.HintButtonObj = hint.Owner;
        // The hint's picture has a round right end: its badges sit further in, so their corners stay on it.
        set.hintBalanceObj = Badge(hint.Owner, "HintBalance", "0", RoundEndBadgeInset);
        s.hintButtonAd = Badge(hint.Owner, "HintAd", "AD", RoundEndBadgeInset);
        s.hintButtonFree = Badge(hint.Owner, "HintFree", "FREE", RoundEndBadgeInset);
        var skip = Button(root, "SkipButton", s.OnSkipButtonClicked, null, 360f, row, RowButtonWidth, RowButtonHeight);
        // The label keeps to the button's left, clear of the badge on its right end.
        Label(skip.Owner, "Skip", 0f, 0.55f);
        set.SkipButtonObj = skip.Owner;
        set.skipBalanceObj = Badge(skip.Owner, "SkipBalance", "0");
        s.skipButtonAd = Badge(skip.Owner, "SkipAd", "AD");
        s.skipButtonW2E = s.skipButtonAd.GetComponent<UIRectangle>();
        s.skipButtonFree = Badge(skip.Owner, "SkipFree", "FREE");

        // A grey frame just outside the canvas, so the white drawing area shows on the white screen.
        var frame = Image(root, "CanvasFrame", width + 2f * FrameWidth, height + 2f * FrameWidth, centre.X, centre.Y);
        frame.Color = new RgbaColor(0.62f, 0.64f, 0.7f, 1f);
        frame.RaycastTarget = false;

        // The canvas shows at the geometry's scale; its surface is one pixel per canvas unit.
        var canvas = Rect(root, "CanvasImage", geometry.Width, geometry.Height, centre.X, centre.Y);
        canvas.LocalScale = new Vector3(scale, scale, 1f);
        var raw = canvas.Owner.AddComponent<UIRawImage>();
        raw.RaycastTarget = false;
        set.drawingSurface = canvas.Owner.AddComponent<DrawingSurface>();
        set.drawingSurface.RawImage = raw;
        var answer = Image(root, "AnswerImage", width, height, centre.X, centre.Y);
        answer.RaycastTarget = false;
        set.AnswerImageObj = answer.Owner;
        var area = Image(root, "DrawingArea", width, height, centre.X, centre.Y);
        area.Color = new RgbaColor(1f, 1f, 1f, 0f);
        set.drawingArea = area.Owner.AddComponent<DrawingArea>();
        set.drawingArea.DrawingAreaImage = area;
        s.drawingArea = area.Owner.GetComponent<UIRectangle>();
        var pencil = new EngineObject("Pencil");
        pencil.SetParent(root);
        set.pencilTool = pencil.AddComponent<PencilTool>();
        set.pencilTool.Texture = PackagedResources.Load<Texture>(geometry.BrushTexture);

        var ftue = Text(root, "FTUEText", string.Empty, 48, 900f, 100f, centre.Y - height / 2f - 80f);
        set.FTUETextObj = ftue.Owner;
        var hand = Picture(root, "HandImage", "Sprites/hand", 77f, 118f);
        hand.RaycastTarget = false;
        set.HandImageObj = hand.Owner;
        var tint = Image(root, "TintLayer", screen.Width, screen.Height);
        tint.Color = new RgbaColor(0f, 0f, 0f, 0.5f);
        set.TintLayerObj = tint.Owner;
        tint.Owner.SetActive(false);
    });

    // From a round-ended button's right edge to its badge's middle: a 110 high button's end is a 55 radius half
    // circle, and the 88 x 52 badge's outer corners then lie 41 across and 26 up from that circle's centre, well inside.
    private const float RoundEndBadgeInset = 58f;

    // A badge at a button's right end, inside it, with its text as a child; it keeps to that end when the button is resized.
    private static EngineObject Badge(EngineObject button, string name, string text, float inset = 50f)
    {
        var badge = Image(button, name, 88f, 52f);
        var rect = badge.Owner.GetComponent<UIRectangle>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.AnchoredPosition = new Vector2(-inset, 0f);
        badge.RaycastTarget = false;
        var label = Text(badge.Owner, "Text", text, 30, 88f, 52f);
        label.RaycastTarget = false;
        return badge.Owner;
    }
}
