/*
 * Checks that SingletonBase gives 64 parallel readers one shared object, with Counted tallying its
 * own constructor runs to prove it.
 */
using Tavrel.Core;

namespace Tavrel.Tests.Core;

public class SingletonBaseTests
{
    [Fact]
    public void Instance_IsMadeOnce_ThroughAPrivateConstructor_EvenWhenManyThreadsAsk()
    {
        var seen = new Counted?[64];
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);

        Assert.NotNull(seen[0]);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Constructed);
        // Must stay after the count check, since CreateInstanceOfT builds another object and
        // raises the count to 2.
        Assert.NotSame(Counted.Instance, SingletonBase<Counted>.CreateInstanceOfT());
    }

    private sealed class Counted : SingletonBase<Counted>
    {
        private static int constructed;

        private Counted()
        {
            Interlocked.Increment(ref constructed);
        }

        public static int Constructed => Volatile.Read(ref constructed);
    }
}
