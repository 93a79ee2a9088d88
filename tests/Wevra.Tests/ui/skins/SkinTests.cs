/*
 * Checks the skin list and the skin containers. A list holding several skin kinds is searched for
 * repeated names and cleaned of dead entries, elements are moved within a colour list, and
 * initialising a skin throws away what it held. Each test builds its own objects, so no state
 * passes between them.
 */
using Platform.Engine;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Skins;

public class SkinTests
{
    [Theory]
    [InlineData("once", false)]
    [InlineData("nobody", false)]
    [InlineData("twice", true)]
    public void IsSkinDuplicated_OnlyForANameUsedMoreThanOnce(string name, bool duplicated)
    {
        var list = new WGUISkinList();
        list.AddNewSkin(new WGUISkinColor { Name = "once" });
        list.AddNewSkin(new WGUISkinFont { Name = "twice" });
        list.AddNewSkin(new WGUISkinSprite { Name = "twice" });
        // The null entry makes the name search pass over a missing skin, which must neither throw
        // nor count as a match.
        list.AddNewSkin(null);

        Assert.Equal(duplicated, list.IsSkinDuplicated(name));
    }

    [Fact]
    public void GetSkins_DropsDeletedAndMissingSkins_InPlace()
    {
        var list = new WGUISkinList();
        var kept = new WGUISkinColor { Name = "kept" };
        var deleted = new WGUISkinGradient { Name = "deleted" };
        list.AddNewSkin(kept);
        list.AddNewSkin(deleted);
        list.AddNewSkin(null);
        // The list still holds this reference after the destroy, so GetSkins meets both sorts of
        // dead entry: a destroyed asset and a plain null.
        DataAsset.Destroy(deleted);

        var skins = list.GetSkins();

        Assert.Same(list.Skins, skins);
        Assert.Equal(new WGUISkinAbstract?[] { kept }, skins);
        // The two calls must cancel out: a second reference to the same skin goes in, and one
        // removal takes out one entry, not both.
        list.AddNewSkin(kept);
        list.RemoveSkin(kept);
        Assert.Equal(new WGUISkinAbstract?[] { kept }, list.Skins);
    }

    [Theory]
    [InlineData("a", true, "a b c")]
    [InlineData("b", true, "b a c")]
    [InlineData("c", false, "a b c")]
    [InlineData("b", false, "a c b")]
    [InlineData("x", true, "a b c")]
    [InlineData("x", false, "a b c")]
    public void MovingAnElement_StepsOnePlace_AndTheEndsStay(string name, bool up, string expected)
    {
        var skin = new WGUISkinColor();
        // Has to come before the elements are added, because Initialize replaces the map with an
        // empty one.
        skin.Initialize();
        skin.ColorMap.AddRange(new[] { "a", "b", "c" }.Select(n => new ColorElement { Name = n }));
        // For "x" nothing in the map matches, so an element from outside the list is passed and
        // the order must stay "a b c".
        var element = skin.ColorMap.FirstOrDefault(e => e.Name == name) ?? new ColorElement { Name = name };

        if (up)
        {
            skin.MoveElementUp(element, skin.ColorMap);
        }
        else
        {
            skin.MoveElementDown(element, skin.ColorMap);
        }

        Assert.Equal(expected, string.Join(' ', skin.ColorMap.Select(e => e.Name)));
    }

    [Fact]
    public void Initialize_GivesEachSkinKindAFreshEmptyList()
    {
        // These initialisers add to lists the objects already own, so the maps must exist before
        // Initialize is called.
        var sprite = new WGUISkinSprite { SpriteMap = { new SpriteElement { Name = "icon" } } };
        var colors = new WRuntimeColorsAsset { ColorMap = { new ColorElement() }, ColorBlockMap = { new ColorBlockElement() } };

        sprite.Initialize();
        colors.Initialize();

        Assert.Empty(sprite.SpriteMap);
        Assert.Empty(colors.ColorMap);
        Assert.Empty(colors.ColorBlockMap);
    }
}
