/*
 * Checks that EngineObjectUtil visits a tree depth first, each parent before its children, both
 * when calling an action and when collecting components.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Core.Platform;

public class EngineObjectUtilTests : EngineTest
{
    [Fact]
    public void Walks_AreDepthFirst_ParentBeforeChildren()
    {
        var root = new EngineObject("root");
        var a = new EngineObject("A");
        var a1 = new EngineObject("A1");
        var b = new EngineObject("B");
        a.SetParent(root);
        a1.SetParent(a);
        b.SetParent(root);
        // Markers are added in the order A1, root, B, so the expected root, A1, B can only come
        // from the tree walk. A has none and is skipped.
        var onA1 = a1.AddComponent<Marker>();
        var onRoot = root.AddComponent<Marker>();
        var onB = b.AddComponent<Marker>();
        var names = new List<string>();
        var found = new List<Marker>();

        EngineObjectUtil.RecurseEngineObjects(root, o => names.Add(o.Name));
        EngineObjectUtil.CollectComponents(root, found);

        Assert.Equal(new[] { "root", "A", "A1", "B" }, names);
        Assert.Equal(new[] { onRoot, onA1, onB }, found);
    }

    private sealed class Marker : EngineComponent
    {
    }
}
