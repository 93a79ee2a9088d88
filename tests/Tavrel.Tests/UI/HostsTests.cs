/*
 * Checks the components that stand for process-wide services: frame events, coroutines, singleton
 * lookup, asset loading and the DSGlobals registry. Each test creates its own world first, adds
 * the component under test to an EngineObject and disposes the world at the end. Time moves only
 * through RunFrame or RunFramesUntil, so whatever depends on a frame is asserted after such a
 * call. Failures are read back from a log or from the task's exception.
 */
using System.Collections;
using Platform.Audio;
using Platform.Engine;
using Platform.Engine.Resources;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

public class HostsTests : GameTest
{
    [Fact]
    public void UpdateManager_RaisesUpdateThenTimeDeltaThenLateUpdate()
    {
        using var world = CreateWorld();
        var updates = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        var seen = new List<string>();
        updates.OnUpdate += () => seen.Add("update");
        updates.UpdateTimeDelta += dt => seen.Add("delta " + dt);
        updates.OnLateUpdate += () => seen.Add("late");
        // The delegate is kept in a local because removal matches by equality; a second lambda
        // with the same text would not match and "removed" would show up in the list.
        Action removed = () => seen.Add("removed");
        updates.OnUpdate += removed;
        updates.OnUpdate -= removed;

        world.RunFrame(0.25f);

        // The list is compared in order, so this fails if the three phases swap places as well as
        // if one is missing. 0.25 is exact in binary, so the delta prints without rounding digits.
        Assert.Equal(new[] { "update", "delta 0.25", "late" }, seen);
    }

    [Fact]
    public void UpdateManager_SubscriptionsFromManyThreads_AllArrive()
    {
        using var world = CreateWorld();
        var updates = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        var count = 0;
        // An add that reads and rewrites the handler list without synchronisation could drop some
        // of the 200. Interlocked protects the tally, not the subscription; one frame then calls
        // each surviving handler once, so a lost one lowers the count.
        Parallel.For(0, 200, _ => updates.UpdateTimeDelta += _ => Interlocked.Increment(ref count));
        world.RunFrame(0.016f);
        Assert.Equal(200, count);
    }

    [Fact]
    public void CoroutineManager_StartsAndStops_IgnoringANullHandle()
    {
        using var world = CreateWorld();
        var host = new EngineObject("CoroutineManager").AddComponent<CoroutineManager>();
        var steps = 0;
        IEnumerator Counting()
        {
            // The loop has no end of its own, so the handle can become done only through the stop.
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var handle = host.StartCoroutine(Counting());
        world.RunFrame(0.016f);
        // The null stop comes while the coroutine is live, so an exception here would fail the
        // test before the real stop.
        host.StopCoroutine(null);
        host.StopCoroutine(handle);
        world.RunFrame(0.016f);

        Assert.Equal(2, steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void SingletonComponent_WarnsWhenMissing_AndKeepsTheFirstOfTwo()
    {
        using var world = CreateWorld();
        Assert.Null(PopupManager.Instance);
        Assert.Null(PopupManager.Instance);
        // Two reads must give two entries: the warning is repeated on each miss. It carries the
        // full type name, while the message for a second instance has the short one.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Text == "[SingletonComponent] Returning null instance for component of type Tavrel.UI.Popups.PopupManager."));

        var first = new EngineObject("first").AddComponent<PopupManager>();
        var second = new EngineObject("second").AddComponent<PopupManager>();

        Assert.Same(first, PopupManager.Instance);
        Assert.True(PopupManager.Exists());
        Assert.Contains(world.Log.Entries, e => e.Text == "[SingletonComponent] Instance already set for type PopupManager");
        // With the first instance still alive, claiming the slot by hand is refused and reported
        // as false.
        Assert.False(second.SetInstance());
    }

    [Fact]
    public void SingletonComponent_ADestroyedInstanceIsLookedUpAgain()
    {
        using var world = CreateWorld();
        var first = new EngineObject("first").AddComponent<PopupManager>();
        Assert.Same(first, PopupManager.Instance);
        // No frame runs between the destruction and the check, so Exists has to notice the
        // destroyed owner at once.
        EngineObject.DestroyNow(first.Owner);
        Assert.False(PopupManager.Exists());

        var second = new EngineObject("second").AddComponent<PopupManager>();
        Assert.Same(second, PopupManager.Instance);
    }

    [Fact]
    public void AssetManager_LoadsAtOnceAndOverFrames_AndFaultsForAMissingAsset()
    {
        using var world = CreateWorld();
        var assets = new EngineObject("AssetManager").AddComponent<AssetManager>();
        Assert.NotNull(assets.LoadAsset<SoundClip>("SoundFiles/hint"));
        // The number is that of the clips under SoundFiles, so adding or removing one there
        // changes it.
        Assert.Equal(8, assets.LoadAllAssets<SoundClip>("SoundFiles").Length);

        var found = assets.LoadAssetAsync<SoundClip>("SoundFiles/success");
        var missing = assets.LoadAssetAsync<SoundClip>("SoundFiles/none");
        var wrongType = assets.LoadAssetAsync<TextResource>("nowhere/at_all");
        // A faulted task counts as completed, so the wait also ends for loads that fail; 20 frames
        // is the limit.
        Assert.True(world.RunFramesUntil(() => found.IsCompleted && missing.IsCompleted && wrongType.IsCompleted, 20));

        Assert.Equal("success", Completed(found).Name);
        // Task.Exception is an AggregateException, so the loader's own error is one level down.
        Assert.Equal("Unable to find asset SoundFiles/none of type SoundClip", missing.Exception!.InnerException!.Message);
        Assert.IsType<EngineException>(missing.Exception.InnerException);
        Assert.Contains("Unable to find asset SoundFiles/none of type SoundClip", Log.Messages(Wevra.Core.WLogger.LogLevel.Error));
    }

    [Fact]
    public void DSGlobals_FindsAndCachesManagersOfRegisteredObjects()
    {
        using var world = CreateWorld();
        var one = new EngineObject("one");
        var host = one.AddComponent<CoroutineManager>();
        var two = new EngineObject("two");
        var updates = two.AddComponent<UpdateManager>();
        DSGlobals.Register(one);
        DSGlobals.Register(two);

        Assert.Same(updates, DSGlobals.GetManager<UpdateManager>());
        Assert.Same(host, DSGlobals.GetManager<CoroutineManager>("CoroutineManager"));
        // The name matches a registered component but the type does not, which gives null and not
        // a failed cast.
        Assert.Null(DSGlobals.GetManager<AssetManager>("UpdateManager"));
        // Asking for the base class matches both registered components.
        Assert.Equal(2, DSGlobals.GetManagers<EngineComponent>().Length);
        Assert.Empty(DSGlobals.GetManagers<EngineComponent>(null));

        EngineObject.DestroyNow(two);
        // The cached reference outlives the destroyed object; only Reset empties it, so tests that
        // register objects depend on that call.
        Assert.Same(updates, DSGlobals.GetManager<UpdateManager>());
        DSGlobals.Reset();
        Assert.Null(DSGlobals.GetManager<UpdateManager>());
    }
}
