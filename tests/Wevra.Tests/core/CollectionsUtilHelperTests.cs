/*
 * Checks the general helpers of CollectionsUtil: counting, comparing, copying, mapping, slicing
 * and writing collections as text. Several helpers are tried both on sized collections and on lazy
 * sequences, which can only be enumerated. Argument checks are compared by parameter name, which
 * also fixes the order in which the arguments are checked. TrackedSequence records whether its
 * enumerator was disposed.
 */
using System.Collections;
using System.Text;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class CollectionsUtilHelperTests
{
    /// <summary>
    /// An iterator has no Count and no indexer, so the helpers must enumerate it.
    /// </summary>
    private static IEnumerable<int> Lazy(params int[] items)
    {
        foreach (var item in items)
        {
            yield return item;
        }
    }

    [Fact]
    public void IsEmptyAndCountElements_HandleNoneSizedAndLazySequences()
    {
        // Null counts as empty here and as zero elements in CountElements, with no exception.
        Assert.True(CollectionsUtil.IsEmpty<int>(null));
        Assert.True(CollectionsUtil.IsEmpty(new List<int>()));
        Assert.False(CollectionsUtil.IsEmpty(Lazy(1)));
        Assert.True(CollectionsUtil.IsEmpty(Lazy()));
        Assert.Equal(0, CollectionsUtil.CountElements<int>(null));
        Assert.Equal(3, CollectionsUtil.CountElements(new[] { 1, 2, 3 }));
        Assert.Equal(2, CollectionsUtil.CountElements(Lazy(1, 2)));
    }

    [Fact]
    public void IsEmpty_ReleasesTheEnumeration()
    {
        var sequence = new TrackedSequence();

        // The result doesn't matter here; the call must dispose the enumerator it opened to look
        // for a first element.
        CollectionsUtil.IsEmpty(sequence);

        Assert.True(sequence.Disposed);
    }

    [Fact]
    public void SameContents_ComparesByFirstDictionaryValues()
    {
        // Both hold the same entries, added in a different order, which must not affect the
        // comparison.
        var a = new Dictionary<string, object> { ["x"] = 1L, ["n"] = null! };
        var b = new Dictionary<string, object> { ["n"] = null!, ["x"] = 1L };

        Assert.True(CollectionsUtil.SameContents<string, object>(null, null));
        // Two nulls are equal, but null and an empty dictionary are not.
        Assert.False(CollectionsUtil.SameContents(null, new Dictionary<string, object>()));
        Assert.True(CollectionsUtil.SameContents(a, b));
        // A null value differs from 0.
        Assert.False(CollectionsUtil.SameContents(a, new Dictionary<string, object> { ["x"] = 1L, ["n"] = 0L }));
        Assert.False(CollectionsUtil.SameContents(a, new Dictionary<string, object> { ["x"] = 1L }));
        // The counts match, but "n" is missing on the other side. That must not pass for a stored
        // null, so the comparison has to tell a missing key from a null value.
        Assert.False(CollectionsUtil.SameContents(a, new Dictionary<string, object> { ["x"] = 1L, ["m"] = null! }));
    }

    [Fact]
    public void SequenceEqual_NeedsSameLengthAndElements()
    {
        Assert.True(CollectionsUtil.SequenceEqual(new object?[] { "a", null }, Lazy2("a", null)));
        // The longer sequence is tried on each side, because a loop that ended with the shorter
        // one would call them equal.
        Assert.False(CollectionsUtil.SequenceEqual(new[] { 1, 2 }, new[] { 1 }));
        Assert.False(CollectionsUtil.SequenceEqual(new[] { 1 }, new[] { 1, 2 }));
        Assert.False(CollectionsUtil.SequenceEqual(new object?[] { null }, new object?[] { 1 }));
        Assert.Throws<ArgumentNullException>(() => CollectionsUtil.SequenceEqual(null!, new[] { 1 }));

        // Makes a sequence that may contain null and isn't a collection; the Lazy helper of the
        // class yields only ints.
        static IEnumerable<object?> Lazy2(params object?[] items) => items.Select(i => i);
    }

    [Fact]
    public void ToArrayNoLinq_CopiesInOrderAndNamesTheArgument()
    {
        Assert.Equal([1, 2, 3], CollectionsUtil.ToArrayNoLinq(new List<int> { 1, 2, 3 }));
        Assert.Equal([4, 5], CollectionsUtil.ToArrayNoLinq(Lazy(4, 5)));
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => CollectionsUtil.ToArrayNoLinq<int>(null!)).ParamName);
    }

    [Fact]
    public void MinNoLinq_GivesFirstOfEqualMinimaOrNone()
    {
        // "a" and "c" tie for the minimum of 1, and the earlier one must win.
        var items = new[] { ("b", 2), ("a", 1), ("c", 1) };

        var min = CollectionsUtil.MinNoLinq(items, (x, y) => x.Item2.CompareTo(y.Item2));

        Assert.True(min.IsSet);
        Assert.Equal(("a", 1), min.Value);
        // An empty sequence gives an unset result instead of an exception, so callers check IsSet
        // before reading Value.
        Assert.False(CollectionsUtil.MinNoLinq(Array.Empty<int>(), (x, y) => x - y).IsSet);
        // Both arguments are null, and source is the one reported, so it is checked before
        // comparison.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => CollectionsUtil.MinNoLinq<int>(null!, null!)).ParamName);
        Assert.Equal("comparison", Assert.Throws<ArgumentNullException>(() => CollectionsUtil.MinNoLinq(items, null!)).ParamName);
    }

    [Fact]
    public void MapValues_KeepsOrderAndUsesTheComparer()
    {
        var source = new Dictionary<string, int> { ["B"] = 2, ["a"] = 1 };

        // The comparer goes into the new dictionary, which is why "b" finds the entry "B" below.
        // The source is left with its own case-sensitive lookup.
        var mapped = CollectionsUtil.MapValues(source, v => v * 10, StringComparer.OrdinalIgnoreCase);

        Assert.Equal(["B", "a"], mapped.Keys);
        Assert.Equal(20, mapped["b"]);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => CollectionsUtil.MapValues<string, int, int>(null!, null!)).ParamName);
        Assert.Equal("lambda", Assert.Throws<ArgumentNullException>(() => CollectionsUtil.MapValues<string, int, int>(source, null!)).ParamName);
    }

    [Fact]
    public void GetRange_OfListAndOfSequence()
    {
        // The arguments are a start index and a count: from index 1, two elements give 2 and 3.
        Assert.Equal([2, 3], CollectionsUtil.GetRange(new List<int> { 1, 2, 3, 4 }, 1, 2));
        Assert.Equal([2, 3], CollectionsUtil.GetRange(Lazy(1, 2, 3, 4), 1, 2));
        // Asking for more elements than the list has throws instead of returning a shorter range.
        Assert.Throws<ArgumentException>(() => CollectionsUtil.GetRange(new List<int> { 1 }, 0, 2));
    }

    [Fact]
    public void Yield_GivesOneElementPerEnumeration()
    {
        var sequence = CollectionsUtil.Yield("x");

        // Enumerated twice on purpose: the sequence must start afresh each time instead of being
        // used up.
        Assert.Equal(["x"], sequence);
        Assert.Equal(["x"], sequence);
        using var enumerator = sequence.GetEnumerator();
        // Reset isn't supported, as with any C# iterator, so repeating needs a new enumerator.
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void AsReadOnly_ShowsLaterChanges()
    {
        var dictionary = new Dictionary<string, int>();
        var view = CollectionsUtil.AsReadOnly(dictionary);

        // The entry is added after the view was made, so a copy would not contain it.
        dictionary["a"] = 1;

        Assert.Equal(1, view["a"]);
        Assert.Throws<ArgumentNullException>(() => CollectionsUtil.AsReadOnly<string, int>(null!));
    }

    [Fact]
    public void GetContentsAsString_WritesNestedFormsWithoutQuotes()
    {
        var doc = new Dictionary<string, object> { ["a"] = "x", ["b"] = new List<object> { 1L, null! } };

        Assert.Equal("{ a = x, b = [ 1, null ] }", CollectionsUtil.GetContentsAsString(doc));
        // An empty collection keeps the blank after the opening mark and the one before the
        // closing mark, hence two spaces.
        Assert.Equal("{  }", CollectionsUtil.GetContentsAsString(new Dictionary<string, object>()));
        Assert.Equal("[  ]", CollectionsUtil.GetCollectionAsString(new List<object>()));
        Assert.Equal("[ { k = True }, 1.5 ]", CollectionsUtil.GetCollectionAsString(
            new object[] { new Dictionary<string, object> { ["k"] = true }, 1.5 }));
    }

    [Fact]
    public void GetContentsAsString_AppendsToTheBuilder()
    {
        var sb = new StringBuilder("log: ");

        // These overloads write to the end of the given builder, so the earlier text stays and
        // nothing separates the two results.
        CollectionsUtil.GetContentsAsString(new Dictionary<string, int> { ["n"] = 2 }, sb);
        CollectionsUtil.GetCollectionAsString(new[] { 1 }, sb);

        Assert.Equal("log: { n = 2 }[ 1 ]", sb.ToString());
    }

    /// <summary>
    /// An empty sequence whose Disposed flag turns true once one of its enumerators is disposed,
    /// which foreach or a using block does.
    /// </summary>
    private sealed class TrackedSequence : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Takes the sequence as its owner so that Dispose can set the flag where the test reads it
        /// after the enumerator is gone.
        /// </summary>
        private sealed class Enumerator(TrackedSequence owner) : IEnumerator<int>
        {
            public int Current => 0;

            object IEnumerator.Current => Current;

            public bool MoveNext() => false;

            public void Reset()
            {
            }

            public void Dispose() => owner.Disposed = true;
        }
    }
}
