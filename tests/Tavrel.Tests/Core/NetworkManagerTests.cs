/*
 * Runs a NetworkManager frame by frame against a simulated network and checks when the callbacks
 * waiting for a connection are called. CreateWatch makes the watch inside a world that the test
 * has already created. A test then sets DeviceNetwork.Reachability and lets a frame run before it
 * looks at the flags or the calls, because a change shows only after a frame. Callbacks are
 * registered as perpetual (true) or one-shot (false), with an optional data array that is handed
 * back to them.
 */
using Platform.Engine;
using Platform.Engine.Web;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Core;

public class NetworkManagerTests : GameTest
{
    private NetworkManager CreateWatch(EngineWorld world)
    {
        // The UpdateManager goes into Root before the constructor runs, so that a NetworkManager
        // looking for it there finds it.
        Root.UpdateManagerValue = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        return new NetworkManager();
    }

    [Fact]
    public void StartingOffline_ThenConnecting_RunsCallbacksOnceWhileStillReadingOffline()
    {
        DeviceNetwork.Reachability = Reachability.None;
        using var world = CreateWorld();
        var watch = CreateWatch(world);
        var seenDuringCallback = new List<bool>();
        object[]? data = null;
        watch.AddPostInternetRestoredCallback(d =>
        {
            // Reads the flag from inside the callback: the single false expected below shows that
            // callbacks run before the flag turns true.
            seenDuringCallback.Add(watch.IsInternetAvailable);
            data = d;
        }, false, new object[] { "level", 3 });

        world.RunFrame(0.016f);
        Assert.False(watch.IsInternetAvailable);
        DeviceNetwork.Reachability = Reachability.CarrierData;
        world.RunFrame(0.016f);
        // A second connected frame would call the one-shot again if it had not been dropped.
        world.RunFrame(0.016f);

        Assert.Equal(new[] { false }, seenDuringCallback);
        Assert.Equal(new object[] { "level", 3 }, data);
        Assert.True(watch.IsInternetAvailable);
    }

    [Fact]
    public void TheSameCallbackTwice_KeepsTheFirstRegistration()
    {
        using var world = CreateWorld();
        var watch = CreateWatch(world);
        var seen = new List<object?>();
        NetworkManager.InternetRestoreCallback callback = d => seen.Add(d?[0]);
        watch.AddPostInternetRestoredCallback(callback, true, new object[] { "first" });
        // Same delegate, other data and one-shot: had it replaced the first, "second" would be
        // seen; had both stayed, there would be three entries.
        watch.AddPostInternetRestoredCallback(callback, false, new object[] { "second" });

        // The network is already up here, and this first frame counts as a restore: it gives one
        // "first", the reconnection the other.
        world.RunFrame(0.016f);
        DeviceNetwork.Reachability = Reachability.None;
        world.RunFrame(0.016f);
        DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
        world.RunFrame(0.016f);

        Assert.Equal(new object?[] { "first", "first" }, seen);
    }

    [Fact]
    public void TwoLossesAndRestores_RunPerpetualTwiceAndOneShotOnce()
    {
        using var world = CreateWorld();
        var watch = CreateWatch(world);
        var perpetual = 0;
        var oneShot = 0;
        watch.AddPostInternetRestoredCallback(_ => perpetual++, true, null);
        world.RunFrame(0.016f);
        // Registered after the first frame, whose run would otherwise have used it up.
        watch.AddPostInternetRestoredCallback(_ => oneShot++, false, null);

        for (var i = 0; i < 2; i++)
        {
            DeviceNetwork.Reachability = Reachability.None;
            world.RunFrame(0.016f);
            Assert.True(watch.DidInternetGetInterrupted);
            Assert.False(watch.IsInternetAvailable);
            DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
            world.RunFrame(0.016f);
        }

        // One run from the first frame plus two restores makes 3.
        Assert.Equal(3, perpetual);
        Assert.Equal(1, oneShot);
    }

    [Fact]
    public void ACallbackRegisteredDuringARestore_WaitsForTheNextOne()
    {
        DeviceNetwork.Reachability = Reachability.None;
        using var world = CreateWorld();
        var watch = CreateWatch(world);
        var late = 0;
        // The outer callback registers the inner one while the restore is still going through its
        // callbacks.
        watch.AddPostInternetRestoredCallback(_ => watch.AddPostInternetRestoredCallback(_ => late++, false, null), false, null);

        world.RunFrame(0.016f);
        DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
        world.RunFrame(0.016f);
        Assert.Equal(0, late);
        DeviceNetwork.Reachability = Reachability.None;
        world.RunFrame(0.016f);
        DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
        world.RunFrame(0.016f);
        Assert.Equal(1, late);
    }
}
