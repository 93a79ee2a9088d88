/*
 * Compares the older `JsonCoroutine` reader and writer with the `Json` codec, and pins where they
 * part. The writer works in steps: enumerating `Serializer.Serialize()` does the work, a null step
 * means it goes on, and an exception object as a step reports failure without throwing. The text
 * gathers in `builder` and is complete only once the steps run out. The static `Serialize` runs
 * the whole sequence and returns a bool. Tests replace the `UtcNow` clock to control where one
 * slice of work ends.
 */
using System.Text;
using Wevra.Core.JsonUtil;

#pragma warning disable CS0618 // the obsolete form is what these tests are about

namespace Wevra.Tests.Core.Json;

public class JsonCoroutineTests
{
    [Fact]
    public void Deserialize_OfEmptyOrAbsentText_IsNoValue()
    {
        Assert.Null(JsonCoroutine.Deserialize(""));
        Assert.Null(JsonCoroutine.Deserialize(null));
    }

    [Fact]
    public void Deserialize_ReadsTheDocumentShapes()
    {
        Assert.Equal(new List<object?> { 1L, 2L }, JsonCoroutine.Deserialize("[1,2]"));
        var obj = Assert.IsType<Dictionary<string, object?>>(JsonCoroutine.Deserialize("{\"a\":1.5,\"b\":[true,null,\"x\\u0041\\q\"],\"c\":-3}"));
        Assert.Equal(1.5, obj["a"]);
        Assert.Equal(new List<object?> { true, null, "xA" }, obj["b"]);
        Assert.Equal(-3L, obj["c"]);
    }

    /// <summary>
    /// Text that stops too early throws, and blanks alone count as such, while wholly empty text
    /// gives null. Any exception type is accepted here.
    /// </summary>
    [Theory]
    [InlineData("[1,")]
    [InlineData("{\"a\":1,")]
    [InlineData("   ")]
    public void Deserialize_EndingWhereATokenIsExpected_Fails(string text)
    {
        Assert.ThrowsAny<Exception>(() => JsonCoroutine.Deserialize(text));
    }

    [Fact]
    public void Deserialize_OfAnExponentWithoutPoint_FailsWithAFormatError_UnlikeTheCodec()
    {
        // A number with an exponent but no point is refused here, while the codec reads the same
        // text as a double, so the two readers cannot be swapped freely.
        Assert.Throws<FormatException>(() => JsonCoroutine.Deserialize("1e5"));
        Assert.Equal(100000.0, Wevra.Core.JsonUtil.Json.Deserialize("1e5"));
    }

    [Theory]
    [InlineData("[1:2]")]
    [InlineData("{\"a\":[:]}")]
    public void Deserialize_AColonAmongArrayElements_IsNoValue(string text)
    {
        // A misplaced colon gives null rather than an exception, and a bad inner array makes the
        // whole document null, not just its own entry.
        Assert.Null(JsonCoroutine.Deserialize(text));
    }

    [Fact]
    public void Deserialize_NestedDeeperThanTheLimit_IsNoValue_WithoutOverflowingTheStack()
    {
        // These brackets are never closed, yet the answer is null and not the exception for text
        // that ends early, because the depth limit is hit first. Depth 512 is still accepted and
        // 600 is not.
        Assert.Null(JsonCoroutine.Deserialize(new string('[', 100_000)));
        Assert.Null(JsonCoroutine.Deserialize(string.Concat(Enumerable.Repeat("{\"a\":", 600)) + "1" + new string('}', 600)));
        Assert.NotNull(JsonCoroutine.Deserialize(new string('[', 512) + new string(']', 512)));
    }

    /// <summary>
    /// Expected texts are not written out; the codec's output is the reference. The values mix
    /// escapes, very large and small numbers, an enum, a decimal and empty containers.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        new Dictionary<string, object?> { ["k"] = "\u00e9\n", ["n"] = null, ["l"] = new List<object?> { 1, 2.5, false, 'c' } },
        new Dictionary<string, object?> { ["big"] = 1e20, ["f"] = 0.1f, ["tiny"] = 1e-7, ["e"] = DayOfWeek.Monday, ["m"] = 1.5m },
        new List<object?> { new Dictionary<string, object?>(), new List<object?>(), "q\"\\" },
        "text",
        42L,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Serialize_WritesWhatTheCodecWrites(object? value)
    {
        var builder = new StringBuilder();
        Assert.True(JsonCoroutine.Serialize(value, builder));
        Assert.Equal(Wevra.Core.JsonUtil.Json.Serialize(value), builder.ToString());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Serialize_NonFiniteNumbers_AsNull(double number)
    {
        var builder = new StringBuilder();
        // Each number is written once as double and once as float, since JSON has no form for NaN
        // or infinity in either type.
        JsonCoroutine.Serialize(new List<object?> { number, (float)number }, builder);
        Assert.Equal("[null,null]", builder.ToString());
    }

    [Fact]
    public void Serialize_OfNoValue_WritesNothingAndSaysSo()
    {
        var builder = new StringBuilder("kept");
        // A null value returns false and leaves the caller's builder untouched, so false does not
        // always mean that writing broke down.
        Assert.False(JsonCoroutine.Serialize(null, builder));
        Assert.Equal("kept", builder.ToString());
    }

    [Fact]
    public void HumanReadable_BreaksLinesAndIndentsObjectsOnly()
    {
        var serializer = new JsonCoroutine.Serializer(new Dictionary<string, object?> { ["a"] = 1, ["b"] = new List<object?> { 1, 2 } }, null)
        {
            makeHumanReadable = true,
        };
        // The sequence is lazy, so this assertion is also what drives the serializer; before it
        // runs, `builder` does not hold the finished text.
        Assert.All(serializer.Serialize(), Assert.Null);
        // Objects get a line per entry, a tab and spaces around the colon, while the list stays
        // compact on one line.
        Assert.Equal("{\n\t\"a\" : 1,\n\t\"b\" : [1,2]\n}", serializer.builder.ToString());
    }

    [Fact]
    public void Steps_YieldOncePerSlice_AndTheTextIsCompleteAtTheEnd()
    {
        var big = Enumerable.Range(0, 20_000).ToDictionary(i => "k" + i, i => (object?)i);
        var now = DateTime.UnixEpoch;
        // The clock moves only when it is read, by 0.01 ms each time, so the number of slices
        // follows from the work done and not from the speed of the machine.
        var serializer = new JsonCoroutine.Serializer(big, null) { UtcNow = () => now += TimeSpan.FromMilliseconds(0.01) };

        var steps = serializer.Serialize().ToList();

        Assert.True(steps.Count > 10, steps.Count.ToString());
        Assert.All(steps, Assert.Null);
        Assert.Equal(Wevra.Core.JsonUtil.Json.Serialize(big), serializer.builder.ToString());
    }

    [Fact]
    public void Serialize_GoesOnPastTheFirstSlice()
    {
        var big = Enumerable.Range(0, 60_000).Select(i => (object?)("item" + i)).ToList();
        var builder = new StringBuilder();
        // With this many items the work may outlast one slice, and the call must still go on to
        // the end rather than return partial text.
        Assert.True(JsonCoroutine.Serialize(big, builder));
        Assert.Equal(Wevra.Core.JsonUtil.Json.Serialize(big), builder.ToString());
    }

    [Fact]
    public void ADictionaryChangedBetweenSteps_MakesTheNextStepAnErrorObject()
    {
        var dictionary = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 };
        var serializer = new JsonCoroutine.Serializer(dictionary, null);
        serializer.UtcNow = SteppingClock();

        using var steps = serializer.Serialize().GetEnumerator();
        // The first step ends partway through the dictionary, with its enumerator still open.
        // Adding a key then invalidates that enumerator, and the resulting exception arrives as
        // the step's value instead of being thrown. The partial text stays in the builder without
        // a closing brace.
        Assert.True(steps.MoveNext());
        Assert.Null(steps.Current);
        dictionary["c"] = 3;
        Assert.True(steps.MoveNext());
        Assert.IsType<InvalidOperationException>(steps.Current);
        Assert.DoesNotContain("}", serializer.builder.ToString());
    }

    [Fact]
    public void AValueThatContainsItself_IsAnErrorObject_NotAStackOverflow()
    {
        var list = new List<object?>();
        list.Add(list);
        var builder = new StringBuilder();
        // Endless nesting ends in a false return for lists and dictionaries alike. A real stack
        // overflow could not be caught and would end the test process.
        Assert.False(JsonCoroutine.Serialize(list, builder));

        var dictionary = new Dictionary<string, object?>();
        dictionary["self"] = dictionary;
        Assert.False(JsonCoroutine.Serialize(dictionary, new StringBuilder()));
    }

    // Each reading advances 10 ms, so every step result ends a slice.
    private static Func<DateTime> SteppingClock()
    {
        // The returned lambda captures this variable, so each call of the method yields a clock
        // with its own time, whose first reading is already 10 ms past the epoch.
        var now = DateTime.UnixEpoch;
        return () => now += TimeSpan.FromMilliseconds(10);
    }
}
