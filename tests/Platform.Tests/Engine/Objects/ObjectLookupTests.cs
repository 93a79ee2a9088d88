/*
 * Checks finding components by type name and up the chain of parents, the range of layer numbers,
 * and the seeded random source. The random test makes no world, as EngineRandom is static and is
 * set by its seed alone.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.Objects;

public class ObjectLookupTests : EngineTest
{
    [Fact]
    public void GetComponent_ByShortOrFullTypeName()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("o");
        var text = obj.AddComponent<UIText>();

        Assert.Same(text, obj.GetComponent("UIText"));
        // The name with its namespace finds the same component as the short one.
        Assert.Same(text, obj.GetComponent("Platform.Engine.UI.UIText"));
        Assert.Null(obj.GetComponent("UIImage"));
    }

    [Fact]
    public void GetComponentInParents_WalksUp_AndLayersAreChecked()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var canvas = root.AddComponent<UICanvas>();
        var leaf = new EngineObject("leaf");
        leaf.SetParent(root);

        // The leaf has no canvas of its own, so the answer comes from its parent.
        Assert.Same(canvas, leaf.GetComponentInParents<UICanvas>());
        Assert.Single(root.GetComponents<UICanvas>());
        leaf.Layer = 5;
        Assert.Equal(5, leaf.Layer);
        // Layer 5 is accepted while 32 is refused with an exception, not clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.Layer = 32);
    }

    [Fact]
    public void EngineRandom_RangeExcludesTheUpperBound_AndRepeatsFromASeed()
    {
        EngineRandom.Seed(7);
        var first = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 3)).ToArray();
        EngineRandom.Seed(7);
        var second = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 3)).ToArray();

        Assert.Equal(first, second);
        // Range(0, 3) gives 0, 1 or 2.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        // Equal bounds leave no value below the upper one, and the bound itself is returned
        // instead of an error.
        Assert.Equal(4, EngineRandom.Range(4, 4));
        Assert.InRange(EngineRandom.Range(1f, 2f), 1f, 2f);
    }
}
