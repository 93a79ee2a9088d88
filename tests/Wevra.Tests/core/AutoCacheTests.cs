/*
 * Checks AutoCache, which calls a load function for a key it doesn't hold and stores the result
 * while there is room. A full cache evicts nothing: further keys are loaded on each request until
 * Flush empties it. Make wraps the load function so that _loads records each call, and the tests
 * compare that record with the requests they made.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class AutoCacheTests
{
    private readonly List<string> _loads = new();

    private AutoCache<string, string?> Make(int capacity, Func<string, string?>? load = null) =>
        new(key =>
        {
            // The concurrent test loads from several tasks at once, and List isn't made for
            // parallel Add calls.
            lock (_loads)
            {
                _loads.Add(key);
            }
            return load is null ? key.ToUpperInvariant() : load(key);
        }, capacity);

    [Fact]
    public void FullCache_LoadsFurtherKeysOnEveryRequest_UntilFlushed()
    {
        var cache = Make(2);

        foreach (var key in new[] { "a", "b", "a", "b", "c", "c" })
        {
            Assert.Equal(key.ToUpperInvariant(), cache[key]);
        }

        // With room for two, "a" and "b" are loaded once and "c" on both requests. After the flush
        // "c" is loaded once more and then kept.
        Assert.Equal(new[] { "a", "b", "c", "c" }, _loads);
        Assert.Equal(new[] { "a", "b" }, cache.Keys.Order());
        cache.Flush();
        _ = cache.GetOrCache("c");
        _ = cache.GetOrCache("c");
        Assert.Equal(new[] { "a", "b", "c", "c", "c" }, _loads);
        Assert.Equal(new[] { "C" }, cache.Values);
    }

    [Fact]
    public void NoneFromTheLoad_IsStoredAndNotLoadedAgain()
    {
        var cache = Make(4, _ => null);

        Assert.Null(cache["x"]);
        Assert.Null(cache["x"]);

        // A stored null must count as present, or the second request would load again.
        Assert.Single(_loads);
    }

    [Fact]
    public void LoadThatThrows_ReachesTheCaller_AndCostsNoSlot()
    {
        // If the failed load used up the only slot, "good" would be loaded twice.
        var cache = Make(1, key => key == "bad" ? throw new InvalidOperationException("load failed") : key);

        Assert.Throws<InvalidOperationException>(() => cache["bad"]);
        _ = cache["good"];
        _ = cache["good"];

        Assert.Equal(new[] { "bad", "good" }, _loads);
        Assert.Equal(new[] { "good" }, cache.Keys);
    }

    [Fact]
    public async Task ConcurrentCallers_LoadAKeyOnlyOnce()
    {
        var cache = Make(100);

        await Task.WhenAll(Enumerable.Range(0, 16).Select(worker => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                _ = cache["k" + (i % 10)];
            }
        })));

        // 16 tasks with 200 requests each make 3200 requests for the ten keys k0 to k9, yet only
        // ten loads.
        Assert.Equal(10, _loads.Count);
        Assert.Equal(10, _loads.Distinct().Count());
    }
}
