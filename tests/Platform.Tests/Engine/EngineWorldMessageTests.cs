/*
 * Checks how a world hands a named message with one string argument to the components of a named
 * object, and what survives a change of scene. Objects join the world made by CreateWorld without
 * being given it, and the tests then compare what the receivers wrote to the shared Journal with
 * what the world's log recorded. The nested receivers declare OnAnswer in different ways (public,
 * private, inherited, internal and throwing), so that each way of finding or failing a receiver
 * can be told apart by its Journal line.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class EngineWorldMessageTests : EngineTest
{
    [Fact]
    public void SendMessage_ReachesPublicAndNonPublicReceivers_OnEveryComponentOfTheObject()
    {
        using var world = CreateWorld();
        var bridge = new EngineObject("Bridge");
        bridge.AddComponent<PublicReceiver>();
        bridge.AddComponent<Recorder>();
        bridge.AddComponent<PrivateReceiver>();
        // Drops whatever the set-up wrote, so the comparison below sees only lines caused by the
        // message.
        Journal.Clear();

        Assert.True(world.SendMessage("Bridge", "OnAnswer", "{\"callbackId\":1}"));

        // The lines come in the order the components were added, and the Recorder between the two
        // receivers neither stops delivery nor causes a warning.
        Assert.Equal(["public {\"callbackId\":1}", "private {\"callbackId\":1}"], Journal.Lines);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void SendMessage_ReachesAReceiverDeclaredOnABaseClass()
    {
        using var world = CreateWorld();
        // OnAnswer is private on the base class, and reflection on a derived type does not list
        // private methods of its base, so a lookup by reflection must visit the base types too.
        new EngineObject("Bridge").AddComponent<DerivedReceiver>();

        Assert.True(world.SendMessage("Bridge", "OnAnswer", "x"));
        Assert.Equal(["private x"], Journal.Lines);
    }

    [Theory]
    [InlineData("Nobody", "OnAnswer")]
    [InlineData("Bridge", "Missing")]
    [InlineData("Bridge", "OnNumber")]
    public void SendMessage_WithNoReceiver_ReturnsFalseAndWarns(string objectName, string methodName)
    {
        using var world = CreateWorld();
        new EngineObject("Bridge").AddComponent<PublicReceiver>();

        Assert.False(world.SendMessage(objectName, methodName, "x"));

        Assert.Empty(Journal.Lines);
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(EngineLogType.Warning, entry.Type);
        Assert.Contains(objectName, entry.Text);
    }

    [Fact]
    public void SendMessage_ToAnInactiveObject_FindsNoReceiver()
    {
        using var world = CreateWorld();
        var bridge = new EngineObject("Bridge");
        bridge.AddComponent<PublicReceiver>();
        // The component would take the message if its object were active, so this alone makes the
        // answer false.
        bridge.SetActive(false);

        Assert.False(world.SendMessage("Bridge", "OnAnswer", "x"));
    }

    [Fact]
    public void SendMessage_ReceiverThatThrows_IsLoggedAsException_AndTheEngineCarriesOn()
    {
        using var world = CreateWorld();
        var bridge = new EngineObject("Bridge");
        bridge.AddComponent<ThrowingReceiver>();
        // Added after the throwing receiver, so its Journal line shows that delivery goes on past
        // the exception.
        bridge.AddComponent<PublicReceiver>();

        Assert.True(world.SendMessage("Bridge", "OnAnswer", "x"));

        Assert.Equal(["public x"], Journal.Lines);
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(EngineLogType.Exception, entry.Type);
        Assert.Equal("System.FormatException: bad answer x", entry.Text);
        Assert.Contains(nameof(ThrowingReceiver), entry.StackTrace);
        world.RunFrame(0.1f);
    }

    [Fact]
    public void ChangeScene_DestroysAllButKeptObjectsAndTheirChildren()
    {
        using var world = CreateWorld();
        var kept = new EngineObject("kept");
        kept.KeepAcrossScenes();
        var keptChild = new EngineObject("kept child");
        // The child is not marked itself; it survives only through its parent.
        keptChild.SetParent(kept);
        var scene = new EngineObject("scene");
        scene.AddComponent<Recorder>();
        Journal.Clear();

        world.ChangeScene("Level");

        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(scene.IsAlive);
        // Both callbacks have run by the time ChangeScene returns, disable first, with no frame in
        // between.
        Assert.Equal(["scene:disable", "scene:destroyed"], Journal.Lines);
        Assert.Equal("Level", world.SceneName);
    }

    [Fact]
    public void KeepAcrossScenes_OnAChild_Warns_AndTheChildGoesWithItsParent()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("parent");
        var child = new EngineObject("child");
        child.SetParent(parent);

        // The child has a parent, so the call only warns and the next scene change takes the child
        // along with the parent.
        child.KeepAcrossScenes();
        world.ChangeScene("Level");

        Assert.Equal(EngineLogType.Warning, Assert.Single(world.Log.Entries).Type);
        Assert.False(child.IsAlive);
    }

    private sealed class PublicReceiver : EngineComponent
    {
        public void OnAnswer(string json) => Journal.Add("public " + json);

        public void OnNumber(int value) => Journal.Add("number " + value);
    }

    /// <summary>
    /// Left unsealed so that DerivedReceiver can inherit the private method.
    /// </summary>
    private class PrivateReceiver : EngineComponent
    {
        private void OnAnswer(string json) => Journal.Add("private " + json);
    }

    private sealed class DerivedReceiver : PrivateReceiver
    {
    }

    private sealed class ThrowingReceiver : EngineComponent
    {
        internal void OnAnswer(string json) => throw new FormatException("bad answer " + json);
    }
}
