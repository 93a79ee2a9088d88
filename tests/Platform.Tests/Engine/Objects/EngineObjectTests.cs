/*
 * Checks the life of an object in a world: its components and children, its active state, lookup
 * by name or type, and destruction. Objects and the static lookups on EngineObject use the world
 * made by CreateWorld without being handed it. DestroyNow acts at once, while Destroy only makes a
 * request that RunFrame carries out. Callback order is read from the Journal, which is cleared
 * after set-up where only later lines matter.
 */
using Platform.Engine;

namespace Platform.Tests.Engine.Objects;

public sealed class EngineObjectTests : EngineTest
{
    [Fact]
    public void HideFlags_HaveTheirBitValues()
    {
        // 61 is 32 + 16 + 8 + 4 + 1, so the bit worth 2 is not part of it, and the five flags
        // below must give exactly these bits.
        Assert.Equal(61, (int)HideFlags.HideAndDontSave);
        Assert.Equal(
            HideFlags.HideAndDontSave,
            HideFlags.HideInHierarchy | HideFlags.DontSaveInEditor | HideFlags.NotEditable | HideFlags.DontSaveInBuild | HideFlags.DontUnloadUnusedAsset);

        using var world = CreateWorld();
        var obj = new EngineObject("hidden") { HideFlags = HideFlags.HideAndDontSave };
        Assert.Equal(HideFlags.HideAndDontSave, obj.HideFlags);
    }

    [Fact]
    public void ComponentsAndChildren_KeepTheirOrder()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var first = root.AddComponent<Recorder>();
        var second = root.AddComponent<Other>();
        var third = root.AddComponent<Recorder>();
        var a = new EngineObject("a");
        var b = new EngineObject("b");
        // Attached before a although created after it, so the children's order is seen to follow
        // attachment and not creation.
        b.SetParent(root);
        a.SetParent(root);

        Assert.Equal(new EngineComponent[] { first, second, third }, root.Components);
        Assert.Equal([b, a], root.Children);
        Assert.Same(root, a.Parent);
        // Of two components of the type, the one added first is returned.
        Assert.Same(first, root.GetComponent<Recorder>());
        // An interface works as the type to look for, not only a component class.
        Assert.Same(second, root.GetComponent<IMarker>());
        Assert.Same(root, first.Owner);

        a.SetParent(null);
        Assert.Equal([b], root.Children);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void SetParent_RejectsCycles()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("parent");
        var child = new EngineObject("child");
        child.SetParent(parent);

        Assert.Throws<EngineException>(() => parent.SetParent(child));
        // An object as its own parent is the shortest cycle and is refused as well.
        Assert.Throws<EngineException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void ActiveInHierarchy_FollowsParents_AndRaisesEnableAndDisableDownTheTree()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("p");
        var child = new EngineObject("c");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        Journal.Clear();

        // Turning the parent off disables the child's component but leaves the child's own flag
        // on.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(false);
        parent.SetActive(true);
        // Only the first of the three changes is heard. Switching the child off alters nothing
        // while the parent is off, and switching the parent on does not reach a child that is now
        // off itself.
        Assert.Equal(["c:disable"], Journal.Lines);

        child.SetActive(true);
        Assert.Equal(["c:disable", "c:enable"], Journal.Lines);
    }

    [Fact]
    public void Find_ByNameAndByType_SeesOnlyActiveLiveObjects()
    {
        using var world = CreateWorld();
        var first = new EngineObject("twin");
        var second = new EngineObject("twin");
        var hidden = new EngineObject("hidden");
        var recorderA = first.AddComponent<Recorder>();
        var recorderB = second.AddComponent<Recorder>();
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);

        // Two objects share the name, and the one created first is found.
        Assert.Same(first, EngineObject.Find("twin"));
        Assert.Null(EngineObject.Find("hidden"));
        Assert.Null(EngineObject.Find("nobody"));
        Assert.Same(recorderA, EngineObject.FindComponent<Recorder>());
        Assert.Equal([recorderA, recorderB], EngineObject.FindComponents<Recorder>());
        Assert.Null(EngineObject.FindComponent<Other>());

        EngineObject.DestroyNow(first);
        // Removed at once without a frame, so the next lookup already falls to the second twin.
        Assert.Same(second, EngineObject.Find("twin"));
        Assert.Equal([recorderB], EngineObject.FindComponents<Recorder>());
    }

    [Fact]
    public void DestroyedObject_RefusesUse_ButDestroyAgainIsHarmless()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("x");
        var component = obj.AddComponent<Recorder>();
        EngineObject.DestroyNow(obj);
        Journal.Clear();

        // Destroying again, requesting it again and passing null must all do nothing, also when
        // the frame below carries out requests.
        EngineObject.DestroyNow(obj);
        EngineObject.Destroy(obj);
        // The cast picks the overload, as Destroy takes components too.
        EngineObject.Destroy((EngineObject?)null);
        world.RunFrame(0.1f);

        Assert.Empty(Journal.Lines);
        Assert.Throws<EngineException>(() => obj.AddComponent<Recorder>());
        // Even reading the name throws, and so does a component of the destroyed object.
        Assert.Throws<EngineException>(() => obj.Name);
        Assert.Throws<EngineException>(() => component.Enabled = false);
    }

    [Fact]
    public void DestroyRequestedDuringDestruction_RunsInTheSameFrame()
    {
        using var world = CreateWorld();
        var first = new EngineObject("first").AddComponent<Chain>();
        var second = new EngineObject("second");
        first.Next = second;

        // Only the first object is requested here. Its Chain asks for the second one from
        // OnDestroyed, while the frame is already destroying, and that single frame must take
        // both.
        EngineObject.Destroy(first.Owner);
        world.RunFrame(0.1f);

        Assert.False(second.IsAlive);
    }

    [Fact]
    public void DetachedComponent_RefusesUse()
    {
        using var world = CreateWorld();
        // Made with new instead of AddComponent, so it belongs to no object, counts as not alive
        // and throws when its owner is asked for.
        var loose = new Recorder();

        Assert.False(loose.IsAlive);
        Assert.Throws<EngineException>(() => loose.Owner);
        Assert.Throws<EngineException>(() => loose.StartRoutine(Array.Empty<int>().GetEnumerator()));
    }

    private interface IMarker;

    private sealed class Other : EngineComponent, IMarker;

    private sealed class Chain : EngineComponent
    {
        public EngineObject? Next { get; set; }

        /// <summary>
        /// Makes a new request from inside a destruction callback.
        /// </summary>
        protected override void OnDestroyed() => EngineObject.Destroy(Next);
    }
}
