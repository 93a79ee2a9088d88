/*
 * Covers three ways to look things up without reading a file: assets registered with the current
 * world, assets put in a bundle, and components found in an object tree. In the first two, an
 * entry is returned as the same object, and only when both its name and its type match.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;

namespace Platform.Tests.Engine.Resources;

public class ResourceRegistryTests : EngineTest
{
    [Fact]
    public void RegisteredAssets_AnswerTypedLoadsBeforeTheFolder_PerWorld()
    {
        using (CreateWorld())
        {
            var sheet = new Texture(1, 1);
            PackagedResources.Register("Atlases/EmojiAtlas0", sheet);

            Assert.Same(sheet, PackagedResources.Load<Texture>("Atlases/EmojiAtlas0"));
            // The path is taken, but by a texture, so asking for a text gives null.
            Assert.Null(PackagedResources.Load<TextResource>("Atlases/EmojiAtlas0"));
            // Registering null takes the entry away again.
            PackagedResources.Register("Atlases/EmojiAtlas0", null);
            Assert.Null(PackagedResources.Load<Texture>("Atlases/EmojiAtlas0"));
            // Still registered when this world is disposed, so the null in the next world shows
            // that entries do not carry over.
            PackagedResources.Register("Atlases/EmojiAtlas1", sheet);
        }

        using var next = CreateWorld();
        Assert.Null(PackagedResources.Load<Texture>("Atlases/EmojiAtlas1"));
    }

    [Fact]
    public void ABundle_LoadsByNameAndType()
    {
        var bundle = new AssetBundle("emoji");
        var texture = new Texture(1, 1);
        bundle.Add("EmojiAtlas0", texture);

        Assert.Same(texture, bundle.LoadAsset<Texture>("EmojiAtlas0"));
        // A bundle does not make a sprite out of a texture, unlike a load of a picture file from
        // the resources folder.
        Assert.Null(bundle.LoadAsset<Sprite>("EmojiAtlas0"));
        Assert.Null(bundle.LoadAsset<Texture>("EmojiAtlas1"));
    }

    [Fact]
    public void ComponentsInChildren_AreFoundDepthFirst_ActiveOnesUnlessAsked()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var a = new EngineObject("a");
        a.SetParent(root);
        var b = new EngineObject("b");
        b.SetParent(a);
        var c = new EngineObject("c");
        c.SetParent(root);
        // ToArray adds the components now, once per object and in depth-first order. Left lazy,
        // the query would add them again at each reading, and after a was switched off.
        var found = new[] { root, a, b, c }.Select(o => o.AddComponent<Platform.Engine.UI.UICanvasGroup>()).ToArray();
        a.SetActive(false);

        // Switching off a also hides b below it, though b itself was never switched off, which
        // leaves the root and c.
        Assert.Equal(new[] { found[0], found[3] }, root.GetComponentsInChildren<Platform.Engine.UI.UICanvasGroup>());
        Assert.Equal(found, root.GetComponentsInChildren<Platform.Engine.UI.UICanvasGroup>(includeInactive: true));
    }
}
