/*
 * Checks the extensions that reduce sequences to the values actually present. CountingSource
 * records each start and release of an enumeration, so the tests can verify lazy evaluation and
 * disposal as well as results. The tests for Flatten and FirstOption compare those counters after
 * full, partial and early-ended reads.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class OptionExtensionsTests
{
    /// <summary>A source that counts how often it is enumerated and released.</summary>
    private sealed class CountingSource<T>(params T[] items) : IEnumerable<T>
    {
        public int Started { get; private set; }
        public int Released { get; private set; }

        /// <summary>
        /// As an iterator, the body starts at the first MoveNext and not when this method is
        /// called, so Started counts reads really begun. The finally block runs after the last item
        /// or on an early Dispose.
        /// </summary>
        public IEnumerator<T> GetEnumerator()
        {
            Started++;
            try
            {
                foreach (var item in items) yield return item;
            }
            finally
            {
                Released++;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void Flatten_IsLazy_SkipsUnset_AndReadsSourceOncePerEnumeration()
    {
        var source = new CountingSource<Option<string>>(
            Option<string>.Some("a"), Option<string>.None(), Option<string>.Some("b"));

        var flat = source.Flatten();
        // Building the flattened sequence must not touch the source yet.
        Assert.Equal(0, source.Started);
        Assert.Equal(["a", "b"], flat);
        Assert.Equal(["a", "b"], flat);
        Assert.Equal(2, source.Started);
        Assert.Equal(2, source.Released);

        // Stops after "a". Disposing the outer enumerator must reach the source's finally block,
        // which makes the third release.
        using (var early = flat.GetEnumerator()) early.MoveNext();
        Assert.Equal(3, source.Released);
    }

    [Fact]
    public void FlattenValues_KeepsEntriesWithSetOptions()
    {
        var data = new[]
        {
            KeyValuePair.Create("x", Option<int>.Some(1)),
            KeyValuePair.Create("y", Option<int>.None()),
            KeyValuePair.Create("z", Option<int>.Some(3)),
        };
        Assert.Equal([KeyValuePair.Create("x", 1), KeyValuePair.Create("z", 3)], data.FlattenValues());
    }

    [Fact]
    public void FirstOption_AbsentEmptyOrAbsentFirst_GivesNone_AndReleasesEnumerator()
    {
        Assert.True(((IEnumerable<string>?)null).FirstOption().IsEmpty);
        Assert.True(Array.Empty<string>().FirstOption().IsEmpty);

        // A null first element counts as no value, and the search does not move on to "b".
        var absentFirst = new CountingSource<string>(null!, "b");
        Assert.True(absentFirst.FirstOption().IsEmpty);
        Assert.Equal(1, absentFirst.Released);

        Assert.Equal("a", new[] { "a", "b" }.FirstOption().Value);
    }
}
