/*
 * Tests the equality and hashing helpers that DataObject offers its subclasses: bit rotation,
 * dictionary comparison and sequence comparison. The nested Probe derives from DataObject only to
 * pass calls on to these inherited helpers, and ResettableList supplies a sequence that is no
 * collection.
 */
using System.Collections;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class DataObjectTests
{
    /// <summary>
    /// The top bit comes back in at the bottom: 0x80000001 rotated by 1 gives 3. A count of 33 acts
    /// as 1, and a count of 0 leaves the value alone.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80000001), 1, 3)]
    [InlineData(unchecked((int)0x80000001), 33, 3)]
    [InlineData(1, 31, unchecked((int)0x80000000))]
    [InlineData(5, 0, 5)]
    public void RotateBits_RotatesLeftModulo32(int value, int count, int expected) => Assert.Equal(expected, Probe.Rotate(value, count));

    [Fact]
    public void DictionaryEqual_ComparesKeysAndValues()
    {
        Assert.True(Probe.Same(new Dictionary<string, int>(), new Dictionary<string, int>()));
        // A null second dictionary is unequal even to an empty one, and must not throw.
        Assert.False(Probe.Same(new Dictionary<string, int>(), null));
        Assert.True(Probe.Same(new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<string, int> { ["a"] = 1 }));
        Assert.False(Probe.Same(new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<string, int> { ["a"] = 2 }));
        Assert.False(Probe.Same(new Dictionary<string, int> { ["a"] = 1 }, new Dictionary<string, int> { ["b"] = 1 }));
    }

    [Fact]
    public void SequenceEqual_CountsThenComparesElements()
    {
        Assert.True(Probe.Sequence(new List<int> { 1, 2 }, new List<int> { 1, 2 }, null));
        Assert.False(Probe.Sequence(new List<int> { 1, 2 }, new List<int> { 1 }, null));
        Assert.False(Probe.Sequence(new List<int> { 1, 2 }, new List<int> { 1, 3 }, null));
        // No element is equal here, but the given comparison looks at parity only: 1 pairs with 3
        // and 2 with 4.
        Assert.True(Probe.Sequence(new ResettableList(1, 2), new ResettableList(3, 4), (a, b) => a % 2 == b % 2));
    }

    private sealed class Probe : DataObject
    {
        public static int Rotate(int value, int count) => RotateBits(value, count);

        public static bool Same(Dictionary<string, int>? a, Dictionary<string, int>? b) => DictionaryEqual(a, b);

        public static bool Sequence(IEnumerable<int> a, IEnumerable<int> b, Func<int, int, bool>? compare) => SequenceEqual(a, b, compare);
    }

    /// <summary>A sequence whose enumerator supports resetting, as the comparison needs.</summary>
    private sealed class ResettableList(params int[] items) : IEnumerable<int>
    {
        /// <summary>
        /// The array's own enumerator is handed out because it can be reset; one made by a yield
        /// method throws NotSupportedException on Reset.
        /// </summary>
        public IEnumerator<int> GetEnumerator() => ((IEnumerable<int>)items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
