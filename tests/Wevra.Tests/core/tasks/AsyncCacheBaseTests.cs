/*
 * Checks the storing, evicting and fetching rules of AsyncCacheBase through TestCache, a subclass
 * whose fetches are answered from memory and recorded. Get serves what is stored and calls Fetch
 * for the rest, then stores what came back; Update puts values in directly and lets IsNewer decide
 * about keys already held. When the cache is full, the key used longest ago goes first. Every test
 * builds its own cache, so nothing carries over between them.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public class AsyncCacheBaseTests
{
    [Fact]
    public void DefaultCapacity_Is1024_BeforeSingleUpdatesEvict()
    {
        var cache = new TestCache();
        for (var i = 0; i < 1024; i++)
        {
            Assert.True(cache.Update("k" + i, V(0)));
        }

        Assert.Equal(1024, cache.Count);
        // The 1025th key pushes out k0, the oldest untouched one, and k1 stays.
        cache.Update("extra", V(0));
        Assert.Equal(1024, cache.Count);
        Assert.True(cache.GetDirect("k0").IsEmpty);
        Assert.False(cache.GetDirect("k1").IsEmpty);
    }

    [Fact]
    public void AReadMakesAKeyRecent_SoTheOtherIsEvicted()
    {
        var cache = new TestCache(2);
        cache.Update("k1", V(1));
        cache.Update("k2", V(1));
        // This read counts as a use and leaves k2 as the key used longest ago, so k3 takes k2's
        // place and not that of k1, which was added first.
        Assert.False(cache.GetDirect("k1").IsEmpty);
        cache.Update("k3", V(1));

        Assert.True(cache.GetDirect("k2").IsEmpty);
        Assert.Equal(new[] { "k1", "k3" }, cache.GetDirect(new HashSet<string> { "k1", "k2", "k3" }).Keys.OrderBy(k => k));
    }

    [Fact]
    public void ARejectedUpdate_KeepsTheOldValue_ButMakesTheKeyRecent()
    {
        var cache = new TestCache(2);
        cache.Update("k1", V(5));
        cache.Update("k2", V(1));

        // Version 3 is not above the stored 5, so IsNewer refuses it and Update returns false.
        Assert.False(cache.Update("k1", V(3)));
        Assert.Equal(5, cache.GetDirect("k1").Value!.Version);

        cache.Update("k3", V(1));
        Assert.True(cache.GetDirect("k2").IsEmpty);
        // A refusal does not lock the key: 6 is above the stored 5 and goes in.
        Assert.True(cache.Update("k1", V(6)));
        Assert.Equal(6, cache.GetDirect("k1").Value!.Version);
    }

    [Fact]
    public async Task Get_OfAStoredKey_DoesNotFetch()
    {
        var cache = new TestCache();
        cache.Update("k", V(1));
        var task = cache.Get("k");
        // A hit is answered with a task that is already complete, so the caller does not have to
        // wait.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, (await task).Value!.Version);
        Assert.Empty(cache.SingleFetches);
    }

    /// <summary>
    /// An empty answer is not remembered, so a key that appears at the source later is found by the
    /// next Get.
    /// </summary>
    [Fact]
    public async Task Get_ThatFindsNothing_StoresNothing_AndFetchesAgainNextTime()
    {
        var cache = new TestCache();
        Assert.True((await cache.Get("k")).IsEmpty);
        Assert.True((await cache.Get("k")).IsEmpty);
        Assert.Equal(0, cache.Count);
        Assert.Equal(new[] { "k", "k" }, cache.SingleFetches);
    }

    [Fact]
    public async Task Get_ThatFetchesAValue_StoresIt()
    {
        var cache = new TestCache();
        cache.Source["k"] = V(2);
        Assert.Equal(2, (await cache.Get("k")).Value!.Version);
        Assert.Equal(1, cache.Count);
        Assert.Equal(2, (await cache.Get("k")).Value!.Version);
        Assert.Single(cache.SingleFetches);
    }

    [Fact]
    public async Task TwoMissesOfOneKey_BothFetch_AndTheOlderAnswerYieldsTheStoredNewerValue()
    {
        var cache = new TestCache();
        // The two sources are handed out in queue order, so a waits on first and b on second, and
        // the test decides when each fetch ends.
        var first = new TaskCompletionSource<Option<Versioned>>();
        var second = new TaskCompletionSource<Option<Versioned>>();
        cache.Pending.Enqueue(first);
        cache.Pending.Enqueue(second);

        var a = cache.Get("k");
        var b = cache.Get("k");
        // A miss does not join a fetch of the same key that is already under way.
        Assert.Equal(2, cache.SingleFetches.Count);

        first.SetResult(Option<Versioned>.Some(V(9)));
        // Version 9 is stored by now, so 4 is refused as not newer, and b gets the stored 9
        // instead of its own fetched value.
        second.SetResult(Option<Versioned>.Some(V(4)));
        Assert.Equal(9, (await a).Value!.Version);
        Assert.Equal(9, (await b).Value!.Version);
    }

    [Fact]
    public async Task GetOfKeys_FetchesOnlyTheMissingOnes_AndLeavesOutWhatTheFetchDidNotFind()
    {
        var cache = new TestCache();
        cache.Update("k1", V(1));
        cache.Source["k2"] = V(2);

        var found = await cache.Get(new HashSet<string> { "k1", "k2", "k3" });

        // k1 is served from the cache, so only k2 and k3 are asked for. The source does not know
        // k3, which is therefore left out of the result and not stored.
        Assert.Equal(new[] { "k2", "k3" }, Assert.Single(cache.BulkFetches).OrderBy(k => k));
        Assert.Equal(new[] { "k1", "k2" }, found.Keys.OrderBy(k => k));
        Assert.Equal(2, cache.Count);
        Assert.True(cache.GetDirect("k3").IsEmpty);
    }

    [Fact]
    public void GetOfKeys_AllStored_IsCompletedWithoutFetching()
    {
        var cache = new TestCache();
        cache.Update("k1", V(1));
        var task = cache.Get(new HashSet<string> { "k1" });
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(cache.BulkFetches);
    }

    [Fact]
    public void BulkUpdate_MakesRoomFirst_AndEvictedStoredKeysComeBackAsNew()
    {
        var cache = new TestCache(4);
        // Added in this order, k4 is the key used longest ago and k1 the latest.
        foreach (var key in new[] { "k4", "k3", "k2", "k1" })
        {
            cache.Update(key, V(5));
        }

        // Four stored keys and three updates make seven, three over the capacity, so k4, k3 and k2
        // are evicted before anything is written. k3 is then no longer held and its version 1 goes
        // in as new, though the cache had version 5 a moment before.
        var stored = cache.Update(new Dictionary<string, Versioned> { ["k3"] = V(1), ["k5"] = V(1), ["k6"] = V(1) });

        Assert.Equal(new[] { "k3", "k5", "k6" }, stored.OrderBy(k => k));
        Assert.Equal(4, cache.Count);
        Assert.Equal(1, cache.GetDirect("k3").Value!.Version);
        Assert.True(cache.GetDirect("k2").IsEmpty);
        Assert.True(cache.GetDirect("k4").IsEmpty);
        Assert.False(cache.GetDirect("k1").IsEmpty);
    }

    [Fact]
    public void BulkUpdate_OfAStoredKeyWithRoomToSpare_GoesThroughIsNewer()
    {
        var cache = new TestCache(10);
        cache.Update("k", V(5));
        // One stored key and one update fit within ten, so nothing is evicted and "k" is still
        // there to be compared: 2 loses to 5, and 7 on the next line wins.
        Assert.Empty(cache.Update(new Dictionary<string, Versioned> { ["k"] = V(2) }));
        Assert.Equal(new[] { "k" }, cache.Update(new Dictionary<string, Versioned> { ["k"] = V(7) }));
        Assert.Equal(7, cache.GetDirect("k").Value!.Version);
    }

    [Fact]
    public void BulkUpdate_LargerThanTheCapacity_EmptiesTheCacheAndKeepsNoMoreThanTheCapacity()
    {
        var cache = new TestCache();
        cache.Update("old", V(1));
        var updates = Enumerable.Range(0, 1100).ToDictionary(i => "k" + i, _ => V(1));

        // The returned set names only the keys that were stored, 1024 of the 1100. Which of them
        // are kept is not checked.
        Assert.Equal(1024, cache.Update(updates).Count);
        Assert.Equal(1024, cache.Count);
        Assert.True(cache.GetDirect("old").IsEmpty);
    }

    [Fact]
    public void BulkUpdate_OfNoneOrNothing_ChangesNothing()
    {
        var cache = new TestCache();
        cache.Update("k", V(1));
        // A null dictionary is treated like an empty one.
        Assert.Empty(cache.Update((IReadOnlyDictionary<string, Versioned>?)null));
        Assert.Empty(cache.Update(new Dictionary<string, Versioned>()));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public async Task AFaultedFetch_FaultsTheGetWithItsFirstError_AndStoresNothing()
    {
        var cache = new TestCache();
        var pending = new TaskCompletionSource<Option<Versioned>>();
        cache.Pending.Enqueue(pending);
        var get = cache.Get("k");
        var first = new InvalidOperationException("first");
        pending.SetException(new Exception[] { first, new ArgumentException("second") });

        // ThrowsAsync accepts the exact type only, and Same asks for the very object, so the error
        // must arrive unwrapped and not inside an AggregateException.
        Assert.Same(first, await Assert.ThrowsAsync<InvalidOperationException>(() => get));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public async Task ACancelledFetch_CancelsTheGet()
    {
        var cache = new TestCache();
        var pending = new TaskCompletionSource<Option<Versioned>>();
        cache.Pending.Enqueue(pending);
        var get = cache.Get("k");
        pending.SetCanceled();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => get);
        // The task must end as cancelled, not as faulted with a cancellation exception.
        Assert.True(get.IsCanceled);
    }

    [Fact]
    public void AFetchThatThrowsAtOnce_ReachesTheCaller()
    {
        var cache = new TestCache { ThrowOnFetch = true };
        // Fetch throws before there is a task, and Get lets that through to its caller instead of
        // returning a faulted task. The block body drops the task, so that the call itself is what
        // gets checked.
        Assert.Throws<NotSupportedException>(() => { _ = cache.Get("k"); });
    }

    [Fact]
    public void Evict_RemovesOneKey_AndEvictAllEverything()
    {
        var cache = new TestCache();
        cache.Update("a", V(1));
        cache.Update("b", V(1));
        cache.Evict("a");
        // Evicting a key that is not held does nothing.
        cache.Evict("missing");
        Assert.Equal(1, cache.Count);
        cache.EvictAll();
        Assert.Equal(0, cache.Count);
        cache.Update("c", V(1));
        Assert.Equal(1, cache.Count);
    }

    private static Versioned V(int version) => new(version);

    public sealed record Versioned(int Version);

    private sealed class TestCache : AsyncCacheBase<string, Versioned>
    {
        public TestCache()
        {
        }

        public TestCache(int max)
            : base(max)
        {
        }

        /// <summary>
        /// What the fetches can find. The single Fetch turns to it only when Pending is empty.
        /// </summary>
        public Dictionary<string, Versioned> Source { get; } = new();

        /// <summary>
        /// Fetches the test ends by hand: each single Fetch takes one from the front, so they must
        /// be queued before the Get. The bulk Fetch does not use them.
        /// </summary>
        public Queue<TaskCompletionSource<Option<Versioned>>> Pending { get; } = new();

        public List<string> SingleFetches { get; } = new();

        public List<ISet<string>> BulkFetches { get; } = new();

        public bool ThrowOnFetch { get; init; }

        public override Task<Option<Versioned>> Fetch(string key)
        {
            if (ThrowOnFetch)
            {
                // Thrown before the key is recorded, so such a call leaves no trace in
                // SingleFetches.
                throw new NotSupportedException();
            }

            SingleFetches.Add(key);
            if (Pending.Count > 0)
            {
                return Pending.Dequeue().Task;
            }

            return Task.FromResult(Source.TryGetValue(key, out var v) ? Option<Versioned>.Some(v) : Option<Versioned>.None());
        }

        public override Task<IReadOnlyDictionary<string, Versioned>> Fetch(ISet<string> keys)
        {
            // Copied, so that a later change to the caller's set cannot alter the record.
            BulkFetches.Add(new HashSet<string>(keys));
            IReadOnlyDictionary<string, Versioned> found = keys.Where(Source.ContainsKey).ToDictionary(k => k, k => Source[k]);
            return Task.FromResult(found);
        }

        /// <summary>
        /// Strictly greater, so an equal version does not replace the stored one.
        /// </summary>
        public override bool IsNewer(Versioned original, Versioned other) => other.Version > original.Version;
    }
}
