/*
 * Checks how the CollectionsUtil getters treat missing, null and unsuitable entries. The OrThrow
 * forms raise an exception that tells the cases apart, while the others return the given default
 * or a new empty collection. List getters convert element by element and differ in what they drop
 * and what they reject. SafeForEach skips entries it can't convert but lets exceptions from the
 * caller's action through.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class CollectionsUtilGetterTests
{
    /// <summary>
    /// Shared by the tests, which only read it. "big" exceeds the int range, and the lists mix
    /// kinds so that dropped and converted elements can be told apart.
    /// </summary>
    private static readonly Dictionary<string, object> Doc = new()
    {
        ["n"] = 5L,
        ["big"] = 3000000000L,
        ["null"] = null!,
        ["text"] = "x",
        ["obj"] = new Dictionary<string, object> { ["a"] = 1L },
        ["list"] = new List<object> { 1L, null!, "x" },
        ["dicts"] = new List<object> { new Dictionary<string, object>(), 3L, null! },
        ["mixed"] = new List<object> { 1L, "two", 3L },
    };

    [Fact]
    public void GetObjectOrThrow_MissingKey_ThrowsFirstMessageEndingInKey()
    {
        // Assert.Throws accepts only the exact type, so an exception derived from Exception would
        // fail here and in the next two tests.
        var e = Assert.Throws<Exception>(() => CollectionsUtil.GetIntOrThrow(Doc, "absent"));

        Assert.Equal("The given dictionary does not have an entry for absent", e.Message);
    }

    [Fact]
    public void GetObjectOrThrow_NullValue_ThrowsSecondMessage()
    {
        // "null" is the key here; the message quotes the key, not the value.
        var e = Assert.Throws<Exception>(() => CollectionsUtil.GetIntOrThrow(Doc, "null"));

        Assert.Equal("The value for null in the dictionary was null.", e.Message);
    }

    [Fact]
    public void GetDictionaryOrThrow_OfList_ThrowsThirdMessageWithReadableTypes()
    {
        // The message shows the contents in the form of GetCollectionAsString and writes generic
        // types with angle brackets instead of their reflection names.
        var e = Assert.Throws<Exception>(() => CollectionsUtil.GetDictionaryOrThrow(Doc, "list"));

        Assert.Equal(
            "The value for list is not of type System.Collections.Generic.IDictionary<System.String, System.Object>: " +
            "[ 1, null, x ], actual type: System.Collections.Generic.List<System.Object>",
            e.Message);
    }

    [Fact]
    public void ConvertingOrThrow_PassesTheConversionErrorUnchanged()
    {
        // Conversion errors arrive unwrapped, so callers can tell unreadable text, a number out of
        // range and an unsuitable type apart.
        Assert.Throws<FormatException>(() => CollectionsUtil.GetIntOrThrow(Doc, "text"));
        Assert.Throws<OverflowException>(() => CollectionsUtil.GetIntOrThrow(Doc, "big"));
        Assert.Throws<InvalidCastException>(() => CollectionsUtil.GetDoubleOrThrow(Doc, "obj"));
        Assert.Throws<FormatException>(() => CollectionsUtil.GetBoolOrThrow(Doc, "text"));
        Assert.Throws<FormatException>(() => CollectionsUtil.GetDecimalOrThrow(Doc, "text"));
    }

    [Fact]
    public void ConvertingOrThrow_ConvertsPresentValues()
    {
        Assert.Equal(5, CollectionsUtil.GetIntOrThrow(Doc, "n"));
        Assert.Equal(3000000000L, CollectionsUtil.GetLongOrThrow(Doc, "big"));
        Assert.Equal(5.0, CollectionsUtil.GetDoubleOrThrow(Doc, "n"));
        Assert.True(CollectionsUtil.GetBoolOrThrow(Doc, "n"));
        Assert.Equal(5m, CollectionsUtil.GetDecimalOrThrow(Doc, "n"));
        Assert.Equal("x", CollectionsUtil.GetStringOrThrow(Doc, "text"));
        // Nested dictionaries and plain objects come back as the stored instance, so changes made
        // by a caller reach the document.
        Assert.Same(Doc["obj"], CollectionsUtil.GetDictionaryOrThrow(Doc, "obj"));
        Assert.Same(Doc["text"], CollectionsUtil.GetObjectOrThrow<string>(Doc, "text"));
    }

    [Fact]
    public void GetList_OfText_TurnsNullIntoEmptyAndNumbersIntoText()
    {
        // Null isn't dropped for text, so the result keeps the length and positions of the stored
        // list.
        Assert.Equal(["1", "", "x"], CollectionsUtil.GetList<string>(Doc, "list", null));
    }

    [Fact]
    public void GetList_OfDictionaries_DropsOtherKinds_AlsoWhenThrowing()
    {
        // Of an empty dictionary, 3 and null, only the dictionary remains. The throwing form
        // filters in the same way and raises nothing for the other two.
        Assert.Single(CollectionsUtil.GetList<IDictionary<string, object>>(Doc, "dicts", null)!);
        Assert.Single(CollectionsUtil.GetListOrThrow<IDictionary<string, object>>(Doc, "dicts")!);
    }

    [Fact]
    public void GetList_OfConvertedKind_DropsFailures_WhileOrThrowStopsAtTheFirst()
    {
        // "two" is left out and the rest keep their order, while the throwing form below stops
        // with the error for "two". As a list of object, every element passes, null included.
        Assert.Equal([1L, 3L], CollectionsUtil.GetList<long>(Doc, "mixed", null));
        Assert.Throws<FormatException>(() => CollectionsUtil.GetListOrThrow<long>(Doc, "mixed"));
        Assert.Equal(new object?[] { 1L, null, "x" }, CollectionsUtil.GetList<object>(Doc, "list", null)!);
    }

    [Fact]
    public void GetList_NotAList_GivesDefaultOrNewEmptyList()
    {
        var fallback = new List<int> { 9 };

        Assert.Same(fallback, CollectionsUtil.GetList(Doc, "text", fallback));
        var first = CollectionsUtil.GetListOrDefault<int>(Doc, "text");
        Assert.Empty(first);
        // Each call makes a new empty list, so filling one result doesn't show up in another.
        Assert.NotSame(first, CollectionsUtil.GetListOrDefault<int>(Doc, "text"));
    }

    [Fact]
    public void GetDictionary_GivesNestedOrDefaultOrNewEmpty()
    {
        Assert.Same(Doc["obj"], CollectionsUtil.GetDictionary(Doc, "obj", null));
        // An entry of another kind gives the default, here null; the OrDefault form gives an empty
        // dictionary instead.
        Assert.Null(CollectionsUtil.GetDictionary(Doc, "text", null));
        Assert.Empty(CollectionsUtil.GetDictionaryOrDefault(Doc, "list"));
    }

    [Fact]
    public void GetDictionaryOrDefaultTyped_CopiesInOrderAndFailsOnAnotherKind()
    {
        var doc = new Dictionary<string, object>
        {
            ["good"] = new Dictionary<string, object> { ["b"] = 2L, ["a"] = 1L },
            ["bad"] = new Dictionary<string, object> { ["a"] = "x" },
        };

        // The typed form copies the entries into a dictionary of long and keeps their order, "b"
        // before "a".
        var typed = CollectionsUtil.GetDictionaryOrDefault<long>(doc, "good");

        Assert.Equal(["b", "a"], typed.Keys);
        Assert.Equal(2L, typed["b"]);
        // A value of another type isn't converted or skipped but throws, although this is an
        // OrDefault getter. The empty result is for the missing key.
        Assert.Throws<InvalidCastException>(() => CollectionsUtil.GetDictionaryOrDefault<long>(doc, "bad"));
        Assert.Empty(CollectionsUtil.GetDictionaryOrDefault<long>(doc, "missing"));
    }

    [Fact]
    public void SafeForEach_PassesOnlyPresentConvertibleEntries()
    {
        var doc = new Dictionary<string, object> { ["a"] = 1L, ["b"] = "x", ["c"] = null! };
        var seen = new List<(string, long)>();

        // "b" can't be read as a long and "c" is null, so the action runs once, for "a".
        CollectionsUtil.SafeForEach<long>(doc, (k, v) => seen.Add((k, v)));

        Assert.Equal([("a", 1L)], seen);
    }

    [Fact]
    public void SafeForEach_OverList_ConvertsInIndexOrderAndLetsPredicateErrorsThrough()
    {
        // "1" gives 1, 2.5 rounds to the even 2, "x" and null are skipped, and 4 passes.
        var list = new List<object> { "1", 2.5, "x", null!, 4L };
        var seen = new List<int>();

        CollectionsUtil.SafeForEach<int>(list, seen.Add);

        Assert.Equal([1, 2, 4], seen);
        // Only conversion errors may be swallowed; an exception from the caller's action must come
        // out.
        Assert.Throws<InvalidOperationException>(() =>
            CollectionsUtil.SafeForEach<int>(list, _ => throw new InvalidOperationException()));
    }
}
