/*
 * Pins the exact text PrintUtil gives for values in log lines, through both the untyped
 * ConvertToString and the generic CollectionToString. The expected strings are compared character
 * by character, so spacing counts.
 */
using System.Collections;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class PrintUtilTests
{
    /// <summary>
    /// List items stand in braces parted by a space, dictionary entries by a comma and a space. An
    /// empty list has one space between its brackets, an empty dictionary two. Strings are
    /// sequences too, yet are printed unchanged.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "(null)" },
        { "[ { 1 } ]", "[ { 1 } ]" },
        { new List<int>(), "[ ]" },
        { new List<int> { 1, 2 }, "[ { 1 } { 2 } ]" },
        { new List<object?> { new List<int> { 3 }, null }, "[ { [ { 3 } ] } { (null) } ]" },
        { new Dictionary<string, int>(), "[  ]" },
        { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, "[ { a=1 }, { b=2 } ]" },
        { new Hashtable(), "[  ]" },
        { 1.5, "1.5" },
        { 42L, "42" },
        { true, "True" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ConvertToString_GivesTheLogTextForm(object? value, string expected)
    {
        Assert.Equal(expected, PrintUtil.ConvertToString(value));
    }

    [Fact]
    public void GenericForms_MatchTheUntypedOnes()
    {
        Assert.Equal("[ { x } { y } ]", PrintUtil.CollectionToString(new[] { "x", "y" }));
        Assert.Equal("[ { 1=(null) } ]", PrintUtil.CollectionToString(new Dictionary<int, string?> { [1] = null }));
        // Null gives the compiler nothing to infer an element type from, so it is spelled out.
        Assert.Equal("(null)", PrintUtil.CollectionToString<int>(null));
        Assert.Equal("[  ]", PrintUtil.CollectionToString(new Dictionary<int, int>()));
    }

    [Fact]
    public void TextFormThatThrows_GivesExceptionThrown_ButAThrowingCollectionReachesTheCaller()
    {
        Assert.Equal("(exceptionThrown)", PrintUtil.ConvertToString(new Throwing()));
        // Only a failing ToString is turned into text; a failure while enumerating passes through.
        Assert.Throws<InvalidOperationException>(() => PrintUtil.ConvertToString(new ThrowingSequence()));
    }

    private sealed class Throwing
    {
        public override string ToString() => throw new InvalidOperationException();
    }

    private sealed class ThrowingSequence : IEnumerable
    {
        public IEnumerator GetEnumerator() => throw new InvalidOperationException();
    }
}
