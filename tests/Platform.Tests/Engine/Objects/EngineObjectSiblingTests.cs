/*
 * Checks how children are reordered under their parent and what index an object without a parent
 * reports.
 */
using Platform.Engine;

namespace Platform.Tests.Engine.Objects;

public class EngineObjectSiblingTests : EngineTest
{
    [Fact]
    public void SiblingIndex_OrdersTheParentsChildren_Clamped()
    {
        CreateWorld();
        var parent = new EngineObject("parent");
        var children = Enumerable.Range(0, 3).Select(i => new EngineObject($"c{i}")).ToArray();
        foreach (var child in children)
        {
            child.SetParent(parent);
        }

        children[2].SetAsFirstSibling();
        // After the line above the order is c2 c0 c1. Index 99 is past the last place, 2, so it is
        // clamped and c1 stays last.
        children[1].SetSiblingIndex(99);

        Assert.Equal("c2 c0 c1", string.Join(" ", parent.Children.Select(c => c.Name)));
        Assert.Equal(0, children[2].GetSiblingIndex());
        Assert.Equal(0, parent.GetSiblingIndex());
    }
}
