/*
 * Checks which engine calls are tied to the main thread, and what can still be read once a world
 * is gone. Calls are made through OnOtherThread, which hands back the exception thrown there so
 * that the test thread can inspect it. Objects find their world through the static
 * EngineWorld.Current, so one world at a time may be current and a disposed world has to clear it.
 * Tests of disposal call Dispose themselves partway through, where the others leave it to a using
 * declaration.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine.Threading;

public sealed class MainThreadRuleTests : EngineTest
{
    /// <summary>
    /// Each row acts on the world, object and component the test has prepared, and its text names
    /// the row in the failure message. A call that is to be bound to the main thread gets its check
    /// by adding a row.
    /// </summary>
    public static TheoryData<string, Action<EngineWorld, EngineObject, Recorder>> MainThreadOnlyCalls => new()
    {
        { "new object", (_, _, _) => _ = new EngineObject("other") },
        { "run frame", (w, _, _) => w.RunFrame(0.1f) },
        { "name", (_, o, _) => _ = o.Name },
        { "set active", (_, o, _) => o.SetActive(false) },
        { "add component", (_, o, _) => o.AddComponent<Recorder>() },
        { "get component", (_, o, _) => o.GetComponent<Recorder>() },
        { "destroy", (_, o, _) => EngineObject.Destroy(o) },
        { "destroy now", (_, o, _) => EngineObject.DestroyNow(o) },
        { "find", (_, _, _) => EngineObject.Find("x") },
        { "find component", (_, _, _) => EngineObject.FindComponent<Recorder>() },
        { "enabled", (_, _, c) => c.Enabled = false },
        { "start routine", (_, _, c) => c.StartRoutine(Empty()) },
        { "send message", (w, _, _) => w.SendMessage("x", "Receive", "a") },
        { "change scene", (w, _, _) => w.ChangeScene("next") },
        { "preferences", (w, _, _) => w.Preferences.SetInt("k", 1) },
        { "data folder", (w, _, _) => _ = w.App.PersistentDataFolder },
        { "screen", (w, _, _) => _ = w.Screen.Width },
        { "time scale", (w, _, _) => w.Clock.TimeScale = 2f },
    };

    [Theory]
    [MemberData(nameof(MainThreadOnlyCalls))]
    public void EngineCall_FromAnotherThread_ThrowsEngineException(string call, Action<EngineWorld, EngineObject, Recorder> act)
    {
        using var world = CreateWorld();
        var obj = new EngineObject("x");
        var component = obj.AddComponent<Recorder>();
        // Drops whatever the setup journaled, so the empty journal below speaks for the refused
        // call alone.
        Journal.Clear();

        var thrown = OnOtherThread(() => act(world, obj, component));

        Assert.True(thrown is EngineException, $"{call}: {thrown?.GetType().Name ?? "nothing thrown"}");
        Assert.Empty(Journal.Lines);
        // The refusal has to come before any effect: "destroy now" must throw and still leave the
        // object alive.
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void SafeCalls_WorkFromAnyThread()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("x");
        var component = obj.AddComponent<Recorder>();
        // Each flag starts at the opposite of its expected value, so it passes if the worker
        // really wrote it.
        bool alive = false, componentAlive = false, isMain = true;

        var thrown = OnOtherThread(() =>
        {
            alive = obj.IsAlive;
            componentAlive = component.IsAlive;
            isMain = world.IsMainThread;
            world.Log.Write("from a worker");
            _ = world.Clock.RealTimeSinceStart;
            _ = world.App.Version;
        });

        Assert.Null(thrown);
        Assert.True(alive);
        Assert.True(componentAlive);
        Assert.False(isMain);
        Assert.True(world.IsMainThread);
        Assert.Equal(Environment.CurrentManagedThreadId, world.MainThreadId);
    }

    [Fact]
    public void NewObject_WithNoWorld_Throws()
    {
        // Pins the precondition: a world left current by another test would fail here, and not as
        // a puzzling missing exception below.
        Assert.Null(EngineWorld.Current);
        // The constructor takes no world, so with none current it has nothing to join and throws.
        Assert.Throws<EngineException>(() => new EngineObject("orphan"));
        Assert.Throws<EngineException>(() => EngineObject.Find("orphan"));
    }

    [Fact]
    public void Create_WhileAWorldIsCurrent_Throws()
    {
        using var world = CreateWorld();
        Assert.Throws<EngineException>(() => EngineWorld.Create());
        // The refused creation must not displace the world already in place.
        Assert.Same(world, EngineWorld.Current);
    }

    [Fact]
    public void TornDownWorld_ObjectsReadAsDestroyed_AndCallsThrow()
    {
        var world = CreateWorld();
        var obj = new EngineObject("x");
        var component = obj.AddComponent<Recorder>();
        // This routine never ends by itself, so IsDone can become true through the teardown alone.
        var routine = component.StartRoutine(Forever());
        Journal.Clear();

        world.Dispose();

        Assert.Null(EngineWorld.Current);
        Assert.True(world.IsDisposed);
        Assert.False(obj.IsAlive);
        Assert.False(component.IsAlive);
        Assert.True(routine.IsDone);
        Assert.False(world.App.IsPlaying);
        // Disposal on the main thread disables the component before destroying it, and the
        // callbacks are heard in that order.
        Assert.Equal(["x:disable", "x:destroyed"], Journal.Lines);
        // IsAlive above still answers for a dead object, whereas Name throws.
        Assert.Throws<EngineException>(() => obj.Name);
        Assert.Throws<EngineException>(() => world.RunFrame(0.1f));
    }

    [Fact]
    public void Dispose_FromAnotherThread_RaisesNoCallbacks_ButObjectsReadAsDestroyed()
    {
        var world = CreateWorld();
        var obj = new EngineObject("x");
        obj.AddComponent<Recorder>();
        Journal.Clear();

        // Disposal differs from the calls in the table: from another thread it does not throw. It
        // tears the world down without the disable and destroyed callbacks, which would otherwise
        // run on the wrong thread.
        Assert.Null(OnOtherThread(world.Dispose));

        Assert.Empty(Journal.Lines);
        Assert.False(obj.IsAlive);
        Assert.Null(EngineWorld.Current);
    }

    /// <summary>
    /// Ends at its first step; it merely gives StartRoutine a valid argument, so that the exception
    /// comes from the thread check.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
