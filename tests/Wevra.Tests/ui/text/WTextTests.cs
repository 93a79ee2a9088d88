/*
 * Drives WText, a label that checks whether its fonts can draw a text and, if a glyph is missing,
 * shows a plain engine text in a child object instead. The constructor builds one blue label with
 * a known set of glyphs; a test assigns text to it and inspects the child, the label's colour and
 * the count of change events. Other tests cover emoji tags with their atlases and the materials of
 * sprite sub meshes. The emoji manager is static, so its atlas data is cleared around each test.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Text;

public class WTextTests : EngineTest
{
    private static readonly RgbaColor Blue = new(0f, 0f, 1f, 1f);
    private readonly WText _text;
    private int _changes;

    public WTextTests()
    {
        var canvas = UiObjects.Canvas();
        _text = UiObjects.Rect(canvas, Vector2.Zero, new Vector2(300, 60), "label").Owner.AddComponent<WText>();
        var digits = new TextFontAsset("digits", "0123456789");
        _text.FontAsset = new TextFontAsset("main", "abcdefghijklmnopqrstuvwxyz <>/=\"!%.-");
        _text.FontAsset.FallbackFonts.Add(digits);
        _text.Color = Blue;
        _text.OnTextChanged += () => _changes++;
        WEmojiManager.ClearAtlasData();
    }

    public override void Dispose()
    {
        WEmojiManager.ClearAtlasData();
        base.Dispose();
    }

    /// <summary>
    /// SingleOrDefault throws on a second match, so each use also checks that the child was not
    /// made twice.
    /// </summary>
    private EngineObject? Fallback => _text.Owner.Children.SingleOrDefault(c => c.Name == "EngineText");

    [Fact]
    public void TheSameTextTwice_ChangesNothingTheSecondTime()
    {
        _text.text = "abc";
        // Lowered by hand so that a second assignment that did any work would show by raising it
        // again.
        _text.IsInputParsingRequired = false;
        _text.text = "abc";

        Assert.Equal(1, _changes);
        Assert.False(_text.IsInputParsingRequired);
    }

    [Fact]
    public void ASupportedText_IncludingFallbackFontsAndIgnoredUnits_NeverMakesTheFallback()
    {
        // The tab, the zero width space and the control character are in neither font, and must be
        // skipped rather than counted as missing glyphs.
        _text.text = "level 12\tnow\u200Bgo\u0001";

        Assert.Null(Fallback);
        Assert.False(_text.IsUsingEngineText);
        Assert.True(_text.IsInputParsingRequired && _text.InputFromString);
        Assert.Equal(Blue, _text.Color);
    }

    [Fact]
    public void AMissingGlyph_ShowsThePlainTextOnce_AndASupportedTextBringsThePackageBack()
    {
        _text.text = "caf\u00E9";

        var fallback = Assert.IsType<EngineObject>(Fallback);
        Assert.True(_text.IsUsingEngineText);
        // The label is made clear so that the two texts are not drawn over each other. Its blue
        // must be remembered, since it comes back with the next supported text.
        Assert.Equal(RgbaColor.Clear, _text.Color);
        var legacy = _text.EngineText!;
        Assert.Equal(("caf\u00E9", true, true), (legacy.Text, legacy.Enabled, fallback.ActiveSelf));

        _text.text = "cafe";
        Assert.False(_text.IsUsingEngineText);
        Assert.False(fallback.ActiveSelf);
        Assert.False(legacy.Enabled);
        Assert.Equal(Blue, _text.Color);

        _text.text = "\u00E9t\u00E9";
        // The child is switched off and on again, not rebuilt, and keeps the same text component.
        Assert.Same(fallback, Fallback);
        Assert.True(fallback.ActiveSelf);
        Assert.Equal("\u00E9t\u00E9", legacy.Text);
        // Three assignments give three events; moving to the fallback and back adds none.
        Assert.Equal(3, _changes);
    }

    [Fact]
    public void WithoutAFont_AnyTextFallsBack_UnlessTheFallbackIsOff()
    {
        _text.FontAsset = null;
        Assert.False(_text.HasCharacters("a", true));
        // An empty text needs no glyphs, so it counts as supported even without a font.
        Assert.True(_text.HasCharacters("", true));
        _text.DisableEngineTextFallback = true;

        _text.text = "a\u00E9";
        Assert.Null(Fallback);

        _text.DisableEngineTextFallback = false;
        // A new string is needed here, because assigning the current text again would be ignored.
        _text.text = "b";
        Assert.NotNull(Fallback);
    }

    [Fact]
    public void TheFallback_KeepsBoldAndItalicTags_AndDropsThePackageOnes()
    {
        _text.text = "<b>bold</b> and <u>under</u> <size=50%>small</size> \u00E9";

        Assert.Equal("<b>bold</b> and under <size=50%>small</size> \u00E9", _text.EngineText!.Text);
        Assert.Equal("<b>bold</b> and under <size=50%>small</size> \u00E9", _text.text);
        // One assignment raises the event twice here, where tags were stripped and the text
        // property reads back the shortened string. A fallback text without tags raises it once.
        Assert.Equal(2, _changes);
    }

    [Fact]
    public void TheFallback_IsConfiguredOnceFromTheText()
    {
        _text.FontSize = 36.7f;
        _text.FontStyle = TextFontStyles.Bold;
        _text.Alignment = TextAlignment.Baseline;
        _text.OverflowMode = TextOverflowMode.Overflow;
        _text.RichText = false;
        _text.RaycastTarget = false;
        // Sets the best fit option through scene data, under the name it is stored by. All
        // settings go in before the text, because assigning the unsupported character is what
        // creates and configures the fallback.
        SceneData.Load(_text, new Dictionary<string, object?> { ["m_EngineTextFallbackBestFit"] = true });

        _text.text = "\u00E9";
        var legacy = _text.EngineText!;
        var rect = legacy.Owner.GetComponent<UIRectangle>()!;

        // The font size is cut, not rounded: 36.7 becomes 36. Baseline alignment lands on the
        // lower row.
        Assert.Equal((36, UIFontStyle.Bold, TextAnchor.LowerCenter, 1f, false, false), (legacy.FontSize, legacy.FontStyle, legacy.Alignment, legacy.LineSpacing, legacy.SupportRichText, legacy.RaycastTarget));
        Assert.Equal((VerticalWrapMode.Overflow, true, 1), (legacy.VerticalOverflow, legacy.ResizeTextForBestFit, legacy.ResizeTextMinSize));
        Assert.Same(UIFont.GetBuiltIn("Arial.ttf"), legacy.Font);
        Assert.Equal(Blue, legacy.Color);
        Assert.Equal(new Vector2(300, 60), rect.Size);
        // The child has to sit on the centre of the label's rectangle, which need not be the
        // label's own origin.
        Assert.Equal(Vector2.Zero, rect.LocalPosition - _text.RectTransform!.Rect.Center);
    }

    /// <summary>
    /// Justified kinds go to the centre of their row, and the baseline counts as the lower row.
    /// Capline and flush alignments have no counterpart and end at UpperLeft.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopJustified, TextAnchor.UpperCenter)]
    [InlineData(TextAlignment.MidlineRight, TextAnchor.MiddleRight)]
    [InlineData(TextAlignment.Justified, TextAnchor.MiddleCenter)]
    [InlineData(TextAlignment.BaselineLeft, TextAnchor.LowerLeft)]
    [InlineData(TextAlignment.CaplineRight, TextAnchor.UpperLeft)]
    [InlineData(TextAlignment.TopFlush, TextAnchor.UpperLeft)]
    public void Alignment_MapsToThePlainTextsAnchor(TextAlignment alignment, TextAnchor anchor)
    {
        _text.Alignment = alignment;
        // The two flags combined come out as Normal, whereas Bold alone is carried over.
        _text.FontStyle = TextFontStyles.Bold | TextFontStyles.Italic;
        _text.text = "\u00E9";

        Assert.Equal((anchor, UIFontStyle.Normal, VerticalWrapMode.Overflow), (_text.EngineText!.Alignment, _text.EngineText.FontStyle, _text.EngineText.VerticalOverflow));
    }

    [Fact]
    public void TheFallback_FollowsTheTintAndTheEnabledStateEveryFrame()
    {
        _text.text = "\u00E9";
        var link = Fallback!.GetComponent<EngineText>()!;
        // The tint is set on the renderer, not through the Color property, and reaches the child
        // only when a frame runs.
        _text.CanvasRenderer.Color = new RgbaColor(0.5f, 0.5f, 0.5f, 1f);
        _text.Enabled = false;

        World.RunFrame(Frame);

        Assert.Equal(new RgbaColor(0.5f, 0.5f, 0.5f, 1f), link.MyCanvasRenderer.Color);
        Assert.False(link.Text!.Enabled);
        Assert.Same(_text, link.WText);
    }

    [Fact]
    public void Emojis_AreUnescapedThenReplaced_AndTheAtlasJoinsTheSpriteAssets()
    {
        var atlas = new WSpriteAsset("EmojiAtlas0");
        var bundle = new AssetBundle("emoji");
        bundle.Add("EmojiAtlas0", atlas);
        WEmojiManager.Init(new WEmojiAsset { Emojis = new[] { new Emoji { RenderedUnicodeHexCode = "263a", UTF32CharacterCode = 0x263A } } }, bundle);
        _text.UseEmojis = true;

        // The doubled backslash puts a written escape into the text. It has to become U+263A
        // first, or the table lookup would not find it.
        _text.text = "hi \\u263A";

        Assert.Equal("hi " + WEmojiManager.EmojiToInlineSpriteTag("263a"), _text.text);
        Assert.Same(atlas, _text.SpriteAsset);
        Assert.Null(Fallback);

        // Without a sprite asset the label took the atlas as its own; with one, the atlas joins
        // that asset's fallbacks. The two texts differ so that both assignments are processed, and
        // the atlas must still be listed once.
        var own = new TextSpriteAsset("own");
        _text.SpriteAsset = own;
        _text.text = "\u263A!";
        _text.text = "\u263A";
        Assert.Same(atlas, Assert.Single(own.FallbackSpriteAssets!));
    }

    [Fact]
    public void Emojis_VanishFromTheFallback()
    {
        WEmojiManager.Init(new WEmojiAsset { Emojis = new[] { new Emoji { RenderedUnicodeHexCode = "263a", UTF32CharacterCode = 0x263A } } }, new AssetBundle("none"));
        _text.UseEmojis = true;

        _text.text = "\u00E9\u263A";

        // The bundle has no atlas but the emoji still becomes a tag. The fallback then strips the
        // voffset and sprite tags and keeps the size tags, now empty.
        Assert.Equal("\u00E9<size=125%></size>", _text.EngineText!.Text);
    }

    [Fact]
    public void AlphaSplitSubMeshes_GetBothTexturesAndTheKeyword_WhenChildrenChange()
    {
        var sheet = new Texture(8, 8);
        var alpha = new Texture(8, 8);
        var split = SubMesh(new WSpriteAsset("split") { SpriteSheet = sheet, alphaTexture = alpha });
        // The keyword starts switched on, to show that the refresh also clears it for an asset
        // without an alpha texture.
        var plain = SubMesh(new WSpriteAsset("plain") { SpriteSheet = sheet }, keywordOn: true);

        Assert.Same(sheet, split.Material.GetTexture("_MainTex"));
        Assert.Same(alpha, split.Material.GetTexture("_AlphaTex"));
        Assert.True(split.Material.IsKeywordEnabled("USE_ALPHA_TEXTURE"));
        Assert.Same(alpha, split.CanvasRenderer.AlphaTexture);
        Assert.False(plain.Material.IsKeywordEnabled("USE_ALPHA_TEXTURE"));
    }

    [Fact]
    public void Colour_AClearColourIsNotRemembered()
    {
        _text.text = "a";
        // Clear is also the colour the label takes while the fallback is shown, so remembering it
        // would leave the text invisible afterwards. The blue set earlier has to return.
        _text.Color = RgbaColor.Clear;
        _text.text = "\u00E9";
        _text.text = "b";

        Assert.Equal(Blue, _text.Color);
        // U+200F is an invisible direction mark and is skipped; U+2010 is a visible hyphen that
        // needs a glyph.
        Assert.True(WText.IsIgnoredCharacter('\u200F'));
        Assert.False(WText.IsIgnoredCharacter('\u2010'));
    }

    private SdfSubMesh SubMesh(TextSpriteAsset asset, bool keywordOn = false)
    {
        var obj = new EngineObject("sub");
        var subMesh = obj.AddComponent<SdfSubMesh>();
        subMesh.SpriteAsset = asset;
        if (keywordOn)
        {
            subMesh.Material.EnableKeyword("USE_ALPHA_TEXTURE");
        }

        // Parenting comes last because the change of children triggers the material refresh, which
        // reads the sprite asset set above.
        obj.SetParent(_text.Owner);
        return subMesh;
    }
}
