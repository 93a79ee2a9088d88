/*
 * Passes a null key, or a null in the predicate's place, to the CollectionsUtil getters and
 * SafeForEach and checks that the call reports it through the log instead of throwing. Each row of
 * Calls pairs a getter with the value it must give back, and the theory runs that getter and then
 * reads PreconditionLines from the LoggingTest base.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public sealed class CollectionsUtilNullKeyTests : LoggingTest
{
    /// <summary>
    /// Lines are compared whole, so the trailing space has to stay.
    /// </summary>
    private const string NullKeyLine = "Precondition Failed! Object is null when it's supposed to be not null. ";
    private static readonly Dictionary<string, object> Doc = new() { ["a"] = 1L };

    /// <summary>
    /// The getters are wrapped in delegates so that they run inside the test body; called while the
    /// table is built, they would log outside the test that counts the lines.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Calls => new()
    {
        { "GetObject", () => CollectionsUtil.GetObject(Doc, null, "d"), "d" },
        { "GetInt", () => CollectionsUtil.GetInt(Doc, null, 7), 7 },
        { "GetString", () => CollectionsUtil.GetString(Doc, null, "d"), "d" },
        { "GetNullableBool", () => CollectionsUtil.GetNullableBool(Doc, null), null },
        { "GetIntOrThrow", () => CollectionsUtil.GetIntOrThrow(Doc, null), 0 },
        { "GetLongOrThrow", () => CollectionsUtil.GetLongOrThrow(Doc, null), 0L },
        { "GetDoubleOrThrow", () => CollectionsUtil.GetDoubleOrThrow(Doc, null), 0.0 },
        { "GetBoolOrThrow", () => CollectionsUtil.GetBoolOrThrow(Doc, null), false },
        { "GetDecimalOrThrow", () => CollectionsUtil.GetDecimalOrThrow(Doc, null), 0m },
        { "GetStringOrThrow", () => CollectionsUtil.GetStringOrThrow(Doc, null), "" },
        { "GetDictionaryOrThrow", () => CollectionsUtil.GetDictionaryOrThrow(Doc, null), null },
        { "GetListOrThrow", () => CollectionsUtil.GetListOrThrow<int>(Doc, null), null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void NullKey_LogsTheFailedCheckAndGivesDefaultOrZero(string name, Func<object?> call, object? expected)
    {
        _ = name;

        // The call comes first, because it is what produces the line checked next.
        Assert.Equal(expected, call());
        Assert.Equal([NullKeyLine], PreconditionLines);
    }

    [Fact]
    public void SafeForEach_WithoutPredicate_LogsAndDoesNothing()
    {
        CollectionsUtil.SafeForEach<int>(Doc, null);

        Assert.Equal([NullKeyLine], PreconditionLines);
    }
}
