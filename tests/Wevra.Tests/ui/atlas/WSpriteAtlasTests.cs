/*
 * Checks the sprite atlas's editing model: changes are queued as pending actions, and a preview
 * list shows their effect without touching the held sprites. The tests also cover how an entry
 * derives its name, size and sort order from its source and target images. xUnit creates a new
 * instance for each test, so _atlas starts empty every time.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Wevra.GameEngine.UI.SpritePacking;

namespace Wevra.Tests.UI.Atlas;

public class WSpriteAtlasTests
{
    private readonly WSpriteAtlas _atlas = new();
    /// <summary>
    /// Width and height differ, so swapping them in a size would show.
    /// </summary>
    private readonly Texture _icon = new(8, 4) { Name = "icon" };

    [Fact]
    public void QueuingTheSameImageTwice_AddsOneAction_AndAfterUnqueuingOneAgain()
    {
        _atlas.QueueAction_AddSprite(_icon);
        _atlas.QueueAction_AddSprite(_icon);
        Assert.Single(_atlas.pendingActions);

        // Removing the pending action also lifts the block on duplicates, so the same image can be
        // queued again.
        _atlas.UnqueueAction(_atlas.pendingActions[0]);
        _atlas.QueueAction_AddSprite(_icon);

        Assert.Single(_atlas.GetAddSpriteActions());
        Assert.Same(_icon, _atlas.pendingActions[0].resource);
    }

    [Fact]
    public void OnlyTexturesAndSprites_AreQueuedForAdding()
    {
        var sprite = new Sprite(_icon, 0, 0, 4, 4, Vector2.Zero);
        // Text, null and a number are skipped without an error. The sprite and the texture it is
        // cut from count as two different resources, and the given order is kept.
        _atlas.QueueAction_AddSprites(new object?[] { "not an image", null, 42, sprite, _icon });

        Assert.Equal(new object?[] { sprite, _icon }, _atlas.GetAddSpriteActions().Select(a => a.resource));
    }

    [Fact]
    public void QueuingTheRemovalOfAnEntryNotInTheAtlas_DoesNothing_AndARemovalIsQueuedOnce()
    {
        var held = new WSpriteInfo { source = _icon };
        _atlas.AddSprite(held);

        // This entry shares the held one's source but is another object, so it is not taken for
        // the held one.
        _atlas.QueueAction_RemoveSprite(new WSpriteInfo { source = _icon });
        _atlas.QueueAction_RemoveSprite(held);
        _atlas.QueueAction_RemoveSprite(held);

        Assert.Equal(new[] { held }, _atlas.GetRemoveSpriteActions().Select(a => a.spriteInfo));
    }

    [Fact]
    public void TheAppliedList_DropsQueuedRemovals_AppendsQueuedAdditions_AndChangesNothing()
    {
        var keep = new WSpriteInfo { source = new Texture(2, 2) { Name = "keep" } };
        var drop = new WSpriteInfo { source = _icon };
        _atlas.AddSprite(keep);
        _atlas.AddSprite(drop);
        // A null entry is not added; the check on sprites below finds just two.
        _atlas.AddSprite(null);
        var added = new[] { new Texture(1, 1), new Texture(3, 3) };
        _atlas.QueueAction_RemoveSprite(drop);
        _atlas.QueueAction_AddSprites(added);

        var applied = _atlas.GetSpriteListWithAppliedActions();

        Assert.Same(keep, applied[0]);
        Assert.Equal(added, applied.Skip(1).Select(s => s.source));
        // An appended entry has only a source, as no packed sprite exists for it yet.
        Assert.All(applied.Skip(1), s => Assert.Null(s.targetSprite));
        Assert.Equal(new[] { keep, drop }, _atlas.sprites);
        // One removal and two additions are still pending: building the preview applies and clears
        // nothing.
        Assert.Equal(3, _atlas.pendingActions.Count);
        // The copy is a separate list with equal content, so changing it leaves the atlas's own
        // list alone.
        Assert.NotSame(_atlas.sprites, _atlas.copyOfSprites);
        Assert.Equal(_atlas.sprites, _atlas.copyOfSprites);
    }

    [Fact]
    public void ChangeSpriteSource_TakesImagesOrNone_AndIgnoresOtherObjects()
    {
        var info = new WSpriteInfo { source = _icon };

        // An object that is no image leaves the old source in place, whereas null, further down,
        // clears it.
        _atlas.ChangeSpriteSource(info, "text");
        Assert.Same(_icon, info.source);
        var sprite = new Sprite(_icon, 0, 0, 2, 2, Vector2.Zero);
        _atlas.ChangeSpriteSource(info, sprite);
        Assert.Same(sprite, info.source);
        _atlas.ChangeSpriteSource(info, null);
        Assert.Null(info.source);
    }

    [Fact]
    public void AnEntryNamesAndSizesItself_ByTargetThenSource()
    {
        var empty = new WSpriteInfo();
        Assert.Equal((string.Empty, Vector2.Zero), (empty.name, empty.sizeForComparison));

        var fromTexture = new WSpriteInfo { source = _icon };
        Assert.Equal(("icon", new Vector2(8, 4)), (fromTexture.name, fromTexture.sizeForComparison));

        var target = new Sprite(new Texture(16, 16), 0, 0, 5, 6, Vector2.Zero) { Name = "cut" };
        var built = new WSpriteInfo { source = _icon, targetSprite = target };
        // Name and size use opposite preferences: the name comes from the target, "cut", but the
        // size from the source, 8 by 4 rather than 5 by 6.
        Assert.Equal(("cut", new Vector2(8, 4)), (built.name, built.sizeForComparison));
        Assert.Equal(new Vector2(5, 6), new WSpriteInfo { targetSprite = target }.sizeForComparison);
        Assert.Equal(new Vector2(5, 6), new WSpriteInfo { source = target }.sizeForComparison);
        // A source that is set but is no image gives zero; the target's size is used only when the
        // source is null.
        Assert.Equal(Vector2.Zero, new WSpriteInfo { source = "other", targetSprite = target }.sizeForComparison);
    }

    [Fact]
    public void Entries_SortByName()
    {
        // The middle entry has no images, hence an empty name, which sorts before "a".
        var list = new List<WSpriteInfo>
        {
            new() { source = new Texture(1, 1) { Name = "b" } },
            new(),
            new() { source = new Texture(1, 1) { Name = "a" } },
        };

        list.Sort();

        Assert.Equal(new[] { string.Empty, "a", "b" }, list.Select(s => s.name));
        Assert.True(list[0].CompareTo(null) > 0);
    }

    [Fact]
    public void Defaults_AreThoseOfANewAtlas() =>
        Assert.Equal((2, 4096, WSpriteAtlas.PackingMethod.MaxRects, SpriteAlignment.Center, new Vector2(0.5f, 0.5f)),
            (_atlas.padding, _atlas.maxSize, _atlas.packingMethod, _atlas.defaultPivot, _atlas.defaultCustomPivot));
}
