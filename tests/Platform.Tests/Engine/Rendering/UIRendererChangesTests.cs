/*
 * Checks that a renderer which redraws part of its frame ends up with the same bytes as a new one
 * that draws everything. The fuzz test builds a Scene in a new world, applies random changes one
 * by one and, after each, compares the long-lived renderer with a fresh one; it also checks that
 * Changed, the redrawn box, covers the pixels that differ. Fixed cases pin down exact boxes and
 * the effect of Invalidate. The world comes first, then the Scene, then the first Render: a
 * renderer is given just a size, so it draws what the current world holds.
 */
using System.Numerics;
using CsCheck;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Tests.Engine.Rendering;

/// <summary>The renderer draws again only where the graphics changed, and the frame stays what a whole render gives.</summary>
public class UIRendererChangesTests : EngineTest
{
    /// <summary>
    /// The canvas gets this same size, so one canvas unit is one pixel and the expected boxes can
    /// be worked out by hand.
    /// </summary>
    private const int Width = 64;
    private const int Height = 48;

    [Fact]
    [Trait("Category", "Fuzz")]
    public void Render_AfterAnyRunOfChanges_GivesTheFrameAFreshRendererGives()
    {
        // Bounds are inclusive. The first number picks the branch of Scene.Change, the second a
        // graphic or a texel, and the two offsets mean something different in each branch.
        var change = Gen.Select(Gen.Int[0, 8], Gen.Int[0, 3], Gen.Int[-20, 20], Gen.Int[-20, 20]);
        // One sample of many runs, so the fixed seed fixes every run.
        change.Array[1, 10].Array[FuzzScale.Iterations(150)].Sample(runs => Array.ForEach(runs, changes =>
        {
            // A new world for each run keeps the graphics of the run before out of this one's
            // frames.
            TearDownWorld();
            CreateWorld();
            var scene = new Scene();
            using var renderer = new UIRenderer(Width, Height);
            renderer.Render();
            foreach (var (kind, which, dx, dy) in changes)
            {
                // Read before the change, because the checks below need the frame as it stood
                // before this step.
                var before = renderer.Frame.Bytes;
                scene.Change(kind, which, dx, dy);
                renderer.Render();
                // A new renderer has no earlier frame to build on, so its first render serves as
                // the reference.
                using var fresh = new UIRenderer(Width, Height);
                fresh.Render();
                Assert.Equal(fresh.Frame.Bytes, renderer.Frame.Bytes);
                // A null box claims that nothing was drawn, so the frame must be byte for byte the
                // old one. Otherwise pixels may differ inside the box but not outside it.
                if (renderer.Changed is not { } box)
                {
                    Assert.Equal(before, renderer.Frame.Bytes);
                }
                else
                {
                    Assert.Empty(DifferingOutside(before, renderer.Frame.Bytes, box));
                }
            }
        }), seed: "0N0XIzNsQ0O2", iter: 1, threads: 1);
    }

    /// <summary>
    /// Boxes are left, top, right, bottom with rows counted from the top. The raw pixel (3, 3) lies
    /// in an 8 by 8 image at (36, 14), so it covers x 39 to 40 and rows 30 to 31; two pixels of
    /// margin on each side give 37,28,42,33. A new background redraws the whole frame even though
    /// an opaque fill covers it.
    /// </summary>
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("fill moved", "11,11,23,23")]
    [InlineData("raw pixels", "37,28,42,33")]
    [InlineData("background", "0,0,64,48")]
    public void Render_RedrawsTheBoxOfWhatChanged_OrNothing(string what, string? expected)
    {
        CreateWorld();
        var scene = new Scene();
        using var renderer = new UIRenderer(Width, Height);
        renderer.Render();
        // The first render draws the whole frame; the box checked at the end must come from the
        // second render.
        Assert.Equal(new SKRectI(0, 0, Width, Height), renderer.Changed);

        switch (what)
        {
            case "fill moved":
                // The small fill at (12, 12)-(18, 18) from the top left, moved 4 right and 4 down.
                scene.Fills[1].AnchoredPosition += new Vector2(4f, -4f);
                break;
            case "raw pixels":
                scene.Raw.SetPixel(3, 3, new RgbaColor(1f, 1f, 0f, 1f));
                break;
            case "background":
                renderer.Background = SKColors.White;
                break;
        }

        renderer.Render();
        Assert.Equal(expected is null ? null : Box(expected), renderer.Changed);
    }

    [Fact]
    public void Invalidate_HasTheNextRenderDrawTheWholeFrame()
    {
        CreateWorld();
        _ = new Scene();
        using var renderer = new UIRenderer(Width, Height);
        renderer.Render();
        // This render has nothing to redraw and leaves Changed null, which proves that the full
        // box below comes from Invalidate and not from the first render.
        renderer.Render();
        Assert.Null(renderer.Changed);

        renderer.Invalidate();
        renderer.Render();
        Assert.Equal(new SKRectI(0, 0, Width, Height), renderer.Changed);
    }

    /// <summary>
    /// Boxes are written as text because attribute arguments must be constants, which an SKRectI
    /// cannot be. The order is left, top, right, bottom.
    /// </summary>
    private static SKRectI Box(string text)
    {
        var n = text.Split(',').Select(int.Parse).ToArray();
        return new SKRectI(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Compares four bytes per pixel, row by row, and turns an index back into a point: 130 becomes
    /// (2, 2) at a width of 64. Contains leaves out the right and bottom edges, so a change in the
    /// column at box.Right counts as outside.
    /// </summary>
    private static IEnumerable<(int X, int Y)> DifferingOutside(byte[] before, byte[] after, SKRectI box) =>
        Enumerable.Range(0, Width * Height)
            .Where(i => !before.AsSpan(i * 4, 4).SequenceEqual(after.AsSpan(i * 4, 4)))
            .Select(i => (i % Width, i / Width))
            .Where(p => !box.Contains(p.Item1, p.Item2));

    /// <summary>A background, fills, a text, a sprite, a raw image and a faded group, each of which a change can touch.</summary>
    private sealed class Scene
    {
        private readonly UIRectangle _root;
        private readonly UIText _text;
        private readonly UICanvasGroup _group;
        private readonly Texture _spriteTexture;

        public Scene()
        {
            var canvas = new EngineObject("Canvas");
            canvas.AddComponent<UICanvas>();
            _root = canvas.AddComponent<UIRectangle>();
            _root.SizeDelta = new Vector2(Width, Height);
            // Rectangles are placed by their centre, so half the size puts the canvas's bottom
            // left corner at the origin.
            _root.AnchoredPosition = new Vector2(Width / 2f, Height / 2f);
            // Kept out of Fills, so no change moves, hides or resizes this backdrop.
            Fill(canvas, 0, 0, Width, Height, new RgbaColor(0.2f, 0.3f, 0.4f, 1f));
            // The order of adding fixes the indexes Change and the tests use: 0 red, 1 green, 2
            // the faded fill, 3 the sprite, 4 the raw image.
            Fills.Add(Fill(canvas, 4, 4, 20, 14, new RgbaColor(1f, 0f, 0f, 1f)).RectTransform!);
            Fills.Add(Fill(canvas, 12, 30, 6, 6, new RgbaColor(0f, 1f, 0f, 1f)).RectTransform!);
            var faded = Fill(canvas, 30, 6, 16, 16, new RgbaColor(0f, 0f, 1f, 1f));
            _group = faded.Owner.AddComponent<UICanvasGroup>();
            _group.Alpha = 0.5f;
            Fills.Add(faded.RectTransform!);
            _text = Rect(canvas, 2, 20, 40, 14).Owner.AddComponent<UIText>();
            _text.Text = "Ab";
            _text.FontSize = 10;
            // Lets the two-line text set by Change run past the 14-high rectangle, so a redraw
            // that trusted the rectangle alone could miss ink.
            _text.VerticalOverflow = VerticalWrapMode.Overflow;
            _spriteTexture = new Texture(4, 4);
            _spriteTexture.SetPixels(Enumerable.Repeat(new RgbaColor(1f, 1f, 1f, 1f), 16).ToArray());
            var sprite = Rect(canvas, 44, 30, 12, 12).Owner.AddComponent<UIImage>();
            sprite.Sprite = Sprite.Whole(_spriteTexture);
            Fills.Add(sprite.RectTransform!);
            Raw = new Texture(8, 8);
            // Fully transparent at first, so a single pixel set later stands out against what lies
            // behind.
            Raw.SetPixels(Enumerable.Repeat(new RgbaColor(0f, 0f, 0f, 0f), 64).ToArray());
            var raw = Rect(canvas, 36, 14, 8, 8).Owner.AddComponent<UIRawImage>();
            raw.Texture = Raw;
            Fills.Add(raw.RectTransform!);
        }

        public List<UIRectangle> Fills { get; } = new();

        public Texture Raw { get; }

        public void Change(int kind, int which, int dx, int dy)
        {
            // Odd kinds look one further along: with which at 3, kind 1 moves Fills[4], the raw
            // image, while kind 2 resizes Fills[3], the sprite. Together the two kinds of move
            // reach all five entries.
            var rect = Fills[which + (kind % 2)];
            switch (kind)
            {
                case 0 or 1:
                    rect.AnchoredPosition += new Vector2(dx, dy);
                    break;
                case 2:
                    // A quarter of the offset changes the size by at most 5 per axis, and the
                    // floor at zero keeps it from turning negative.
                    rect.SizeDelta = Vector2.Max(Vector2.Zero, rect.SizeDelta + new Vector2(dx, dy) / 4f);
                    break;
                case 3:
                    rect.Owner.SetActive(!rect.Owner.ActiveSelf);
                    break;
                case 4:
                    // A dx of 6, 12 or 18 leaves no letters at all, so text that vanishes is
                    // covered as well; 20 gives two. Zero or less gives two lines.
                    _text.Text = dx > 0 ? new string('W', dx % 6) : "Ab\nc" + dy;
                    break;
                case 5:
                    _group.Alpha = Math.Abs(dx) / 20f;
                    break;
                case 6:
                    // The remainders keep the texel within 0 to 7, and the offsets scale green and
                    // alpha into 0 to 1. No Apply follows, as a raw image shows its pixels as they
                    // are set.
                    Raw.SetPixel(Math.Abs(dx) % 8, Math.Abs(dy) % 8, new RgbaColor(1f, dx / 40f + 0.5f, 0f, Math.Abs(dy) / 20f));
                    break;
                case 7:
                    _spriteTexture.SetPixel(which, which, new RgbaColor(0f, 0f, Math.Abs(dx) / 20f, 1f));
                    // A sprite goes on showing its old picture until its texture is applied.
                    _spriteTexture.Apply();
                    break;
                default:
                    // Sets the angle, from -2 to 2 radians, instead of adding to it, so the same
                    // dx twice changes nothing and 0 turns the graphic upright again.
                    rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dx / 10f);
                    break;
            }
        }

        private static UIImage Fill(EngineObject parent, float x, float y, float width, float height, RgbaColor color)
        {
            var image = Rect(parent, x, y, width, height).Owner.AddComponent<UIImage>();
            image.Color = color;
            return image;
        }

        // A rectangle whose bottom left sits at (x, y) from the parent's bottom left.
        private static UIRectangle Rect(EngineObject parent, float x, float y, float width, float height)
        {
            var obj = new EngineObject("Rect");
            obj.SetParent(parent);
            var rect = obj.AddComponent<UIRectangle>();
            // Both anchors at the parent's bottom left make the position count from that corner
            // and the size independent of the parent's.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(width, height);
            rect.AnchoredPosition = new Vector2(x + width / 2f, y + height / 2f);
            return rect;
        }
    }
}
