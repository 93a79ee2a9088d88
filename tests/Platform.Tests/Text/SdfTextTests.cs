/*
 * Checks character lookup through chained fallback fonts, and the flags by which SdfText asks for
 * a rebuild. The flag test depends on order: Rebuild clears the pending work first, so whatever is
 * set afterwards comes from the property just assigned.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Tests.Engine;
using Platform.Text;

namespace Platform.Tests.Text;

public class SdfTextTests : EngineTest
{
    [Fact]
    public void Fonts_SearchTheirFallbacksDepthFirst_AndSurviveACycle()
    {
        var main = new TextFontAsset("main", "ab");
        var second = new TextFontAsset("second", "c");
        var third = new TextFontAsset("third", "d");
        main.FallbackFonts.Add(second);
        second.FallbackFonts.Add(third);
        // Closes the loop main, second, third, main. 'd' is found two fonts down, while 'z' is in
        // none, so that search ends only if visited fonts are skipped.
        third.FallbackFonts.Add(main);

        Assert.True(main.HasCharacter('d', true));
        Assert.False(main.HasCharacter('d', false));
        Assert.False(main.HasCharacter('z', true));
    }

    [Fact]
    public void TheText_MarksItselfForRebuild_OnAChangedStringOrColour()
    {
        using var world = CreateWorld();
        var text = new EngineObject("t").AddComponent<SdfText>();
        text.Rebuild();

        text.Text = "hello";
        Assert.True(text.IsInputParsingRequired && text.HavePropertiesChanged && text.IsVerticesDirty && text.InputFromString);
        text.Rebuild();
        text.HavePropertiesChanged = false;
        // White is already the colour, so assigning it must leave the flags alone.
        text.Color = RgbaColor.White;
        Assert.False(text.HavePropertiesChanged || text.IsVerticesDirty);
        text.Color = RgbaColor.Clear;
        Assert.True(text.HavePropertiesChanged && text.IsVerticesDirty);
        // No font was assigned here, so even a letter of the text's own string is missing.
        Assert.False(text.HasCharacter('h', true));
        Assert.Equal(TextSpriteAsset.NameHash("a"), new TextSpriteAsset("a").HashCode);
        Assert.NotEqual(new TextSpriteAsset("a").HashCode, new TextSpriteAsset("b").HashCode);
    }
}
