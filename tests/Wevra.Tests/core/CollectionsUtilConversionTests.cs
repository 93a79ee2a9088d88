/*
 * Feeds one table of stored values to the lenient getters, which fall back to a default, and to
 * the nullable ones, which give null, so both must agree on what can be converted. Doc wraps each
 * value in a dictionary under the key "k". The tests that turn text into numbers or numbers into
 * text run under de-DE, where the decimal sign is a comma, so a getter that used the current
 * culture would fail. The remaining tests cover missing keys, floats, text and the type check of
 * GetOrDefault.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

/// <summary>The one conversion rule of the typed getters, run under a comma-decimal culture.</summary>
public class CollectionsUtilConversionTests
{
    /// <summary>
    /// Marks a conversion that must fail. Being text, it can't be mistaken for one of the expected
    /// numbers or booleans.
    /// </summary>
    private const string Fails = "default";

    /// <summary>
    /// The null-forgiving mark lets a test store null despite the non-nullable value type.
    /// </summary>
    private static Dictionary<string, object> Doc(object? value) => new() { ["k"] = value! };

    // Stored value, then the expected result for int, long, double, bool, decimal (Fails: the default comes back).
    public static TheoryData<object?, object, object, object, object, object> Table => new()
    {
        { null, Fails, Fails, Fails, Fails, Fails },
        { 42L, 42, 42L, 42.0, true, 42m },
        { 0L, 0, 0L, 0.0, false, 0m },
        { 5, 5, 5L, 5.0, true, 5m },
        { 3000000000L, Fails, 3000000000L, 3e9, true, 3000000000m },
        { 2.5, 2, 2L, 2.5, true, 2.5m },
        { 3.5, 4, 4L, 3.5, true, 3.5m },
        { -2.5, -2, -2L, -2.5, true, -2.5m },
        { 2147483647.5, Fails, 2147483648L, 2147483647.5, true, 2147483647.5m },
        { -2147483648.5, -2147483648, -2147483648L, -2147483648.5, true, -2147483648.5m },
        { -2147483648.6, Fails, -2147483649L, -2147483648.6, true, -2147483648.6m },
        { 1e19, Fails, Fails, 1e19, true, 10000000000000000000m },
        { double.NaN, Fails, Fails, double.NaN, true, Fails },
        { double.PositiveInfinity, Fails, Fails, double.PositiveInfinity, true, Fails },
        { 0.1 + 0.2, 0, 0L, 0.1 + 0.2, true, 0.3m },
        { 1.5f, 2, 2L, 1.5, true, 1.5m },
        { 2.5m, 2, 2L, 2.5, true, 2.5m },
        { 3.5m, 4, 4L, 3.5, true, 3.5m },
        { 0m, 0, 0L, 0.0, false, 0m },
        { true, 1, 1L, 1.0, true, 1m },
        { false, 0, 0L, 0.0, false, 0m },
        { " 42 ", 42, 42L, 42.0, Fails, 42m },
        { "-7", -7, -7L, -7.0, Fails, -7m },
        { "42.0", Fails, Fails, 42.0, Fails, 42.0m },
        { "4e1", Fails, Fails, 40.0, Fails, Fails },
        { "1,000.5", Fails, Fails, 1000.5, Fails, 1000.5m },
        { "1.000,5", Fails, Fails, Fails, Fails, Fails },
        { "5-", Fails, Fails, Fails, Fails, -5m },
        { "NaN", Fails, Fails, double.NaN, Fails, Fails },
        { "Infinity", Fails, Fails, double.PositiveInfinity, Fails, Fails },
        { "-Infinity", Fails, Fails, double.NegativeInfinity, Fails, Fails },
        { "1e400", Fails, Fails, Fails, Fails, Fails },
        { "2147483648", Fails, 2147483648L, 2147483648.0, Fails, 2147483648m },
        { "TRUE", Fails, Fails, Fails, true, Fails },
        { " false\0", Fails, Fails, Fails, false, Fails },
        { "1", 1, 1L, 1.0, Fails, 1m },
        { "yes", Fails, Fails, Fails, Fails, Fails },
        { "", Fails, Fails, Fails, Fails, Fails },
        { new Dictionary<string, object>(), Fails, Fails, Fails, Fails, Fails },
        { new List<object>(), Fails, Fails, Fails, Fails, Fails },
    };

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4. The range counts after
    /// rounding, so 2147483647.5 becomes 2147483648 and fits a long but not an int, while
    /// -2147483648.5 becomes -2147483648 and still fits an int.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void LenientGetters_ConvertEachKindByOneRule(object? stored, object asInt, object asLong, object asDouble, object asBool, object asDecimal)
    {
        // Parsing must stay invariant: "1,000.5" reads as 1000.5 and "1.000,5" fails, the reverse
        // of what German rules would give.
        using var culture = new CultureScope("de-DE");
        var doc = Doc(stored);

        // The default -99 appears nowhere in the table, so a fallback can't pass for a converted
        // value. Text follows the rules of each target: "42.0" fails for int and long but works
        // for double and decimal, "4e1" works only for double and "5-" only for decimal.
        Assert.Equal(asInt is Fails ? -99 : asInt, CollectionsUtil.GetInt(doc, "k", -99));
        Assert.Equal(asLong is Fails ? -99L : asLong, CollectionsUtil.GetLong(doc, "k", -99L));
        Assert.Equal(asDouble is Fails ? -99.0 : asDouble, CollectionsUtil.GetDouble(doc, "k", -99.0));
        // Turning a double into a decimal keeps about 15 significant digits, which is why 0.1 +
        // 0.2 is expected as exactly 0.3.
        Assert.Equal(asDecimal is Fails ? -99m : asDecimal, CollectionsUtil.GetDecimal(doc, "k", -99m));
        // Both booleans are possible results, so a failure shows as the same answer for both defaults.
        var expectedTrue = asBool is Fails || (bool)asBool;
        var expectedFalse = asBool is not Fails && (bool)asBool;
        // Numbers other than zero count as true, NaN included. Text must read true or false in
        // either case, so "1" fails and the two calls return their own defaults, true and false.
        Assert.Equal(expectedTrue, CollectionsUtil.GetBool(doc, "k", true));
        Assert.Equal(expectedFalse, CollectionsUtil.GetBool(doc, "k", false));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void NullableGetters_GiveNoValueWhereLenientGiveDefault(object? stored, object asInt, object asLong, object asDouble, object asBool, object asDecimal)
    {
        // The shared table passes all its columns, and this test has no use for these two.
        _ = asDouble;
        _ = asDecimal;
        using var culture = new CultureScope("de-DE");
        var doc = Doc(stored);

        // A boxed value unboxes only to its own type, so each expected value in the table must
        // have the exact type of its column, such as 42 for int and 42L for long.
        Assert.Equal(asInt is Fails ? null : (int?)asInt, CollectionsUtil.GetNullableInt(doc, "k"));
        Assert.Equal(asLong is Fails ? null : (long?)asLong, CollectionsUtil.GetNullableLong(doc, "k"));
        Assert.Equal(asBool is Fails ? null : (bool?)asBool, CollectionsUtil.GetNullableBool(doc, "k"));
    }

    [Fact]
    public void LenientGetters_MissingKey_GiveDefault()
    {
        var doc = new Dictionary<string, object>();

        // A missing key is treated like a stored null: no exception, just the default or null.
        Assert.Equal(7, CollectionsUtil.GetInt(doc, "missing", 7));
        Assert.Null(CollectionsUtil.GetNullableLong(doc, "missing"));
        Assert.Equal("d", CollectionsUtil.GetString(doc, "missing", "d"));
        Assert.Equal("d", CollectionsUtil.GetObject(doc, "missing", "d"));
    }

    [Fact]
    public void GetFloat_NarrowsTheDoubleConversion()
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal(1000.5f, CollectionsUtil.GetFloat(Doc("1,000.5"), "k", 0f));
        Assert.Equal(0.25f, CollectionsUtil.GetFloat(Doc("x"), "k", 0.25f));
        // 0.001 is stored as a double, and narrowing it must give the float nearest to it, which
        // is 1e-3f.
        Assert.Equal(1e-3f, CollectionsUtil.GetFloatOrThrow(Doc(0.001), "k"));
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(1.5, "1.5")]
    [InlineData(42L, "42")]
    [InlineData("x", "x")]
    public void GetString_GivesInvariantText(object stored, string expected)
    {
        using var culture = new CultureScope("de-DE");

        // Under de-DE a culture-bound conversion would give "1,5" for 1.5.
        Assert.Equal(expected, CollectionsUtil.GetString(Doc(stored), "k", "d"));
        Assert.Equal(expected, CollectionsUtil.GetStringOrThrow(Doc(stored), "k"));
    }

    [Fact]
    public void GetString_OverTypedDictionary_UsesInvariantTextAndDefaultForNull()
    {
        using var culture = new CultureScope("de-DE");
        // The values are double? rather than object, so this goes through the getter for typed
        // dictionaries. The null entry must give the default, not empty text.
        var doc = new Dictionary<string, double?> { ["a"] = 0.5, ["b"] = null };

        Assert.Equal("0.5", CollectionsUtil.GetString(doc, "a", "d"));
        Assert.Equal("d", CollectionsUtil.GetString(doc, "b", "d"));
    }

    [Fact]
    public void GetOrDefault_GivesValueOnlyWhenOfTheType()
    {
        var doc = new Dictionary<string, object> { ["s"] = "x", ["n"] = 5L, ["z"] = null! };

        // The stored value is only checked for its type, not converted: 5L comes back for a long
        // default, but with an int default the result is 0, where GetInt would give 5.
        Assert.Equal("x", CollectionsUtil.GetOrDefault(doc, "s", "d"));
        Assert.Equal("d", CollectionsUtil.GetOrDefault(doc, "n", "d"));
        Assert.Equal("d", CollectionsUtil.GetOrDefault(doc, "z", "d"));
        Assert.Equal(5L, CollectionsUtil.GetOrDefault(doc, "n", 0L));
        Assert.Equal(0, CollectionsUtil.GetOrDefault(doc, "n", 0));
    }
}
