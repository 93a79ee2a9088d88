/*
 * Checks how the tracking enums turn into the strings that are sent, and how text turns back into
 * a Gender. A number outside an enum gives an empty string and a logged failed check, not an
 * exception. Parsing a gender logs no demand on its input: text it does not recognise simply
 * becomes Unknown.
 */
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TrackEnumsTests : TrackingTest
{
    [Fact]
    public void StringValue_GivesTheWireStrings()
    {
        Assert.Equal("mem_usage", TrackEnums.StringValue(PerfMetric.MemUsage));
        Assert.Equal("timing", TrackEnums.StringValue(PerfMetric.Timing));
        Assert.Equal("num_non_friend_neighbors", TrackEnums.StringValue(NumFriendsMetric.NumNonFriendNeighbors));
        Assert.Equal("remove", TrackEnums.StringValue(AppFriendAction.Remove));
        Assert.Equal("fb_credits", TrackEnums.StringValue(Provider.FbCredits));
        Assert.Equal("tmobile", TrackEnums.StringValue(Provider.Tmobile));
        Assert.Equal("durable", TrackEnums.StringValue(GoodsType.Durable));
        Assert.Equal("null", TrackEnums.StringValue(GoodsSubtype.Null));
        Assert.Equal("unknown", TrackEnums.StringValue(Gender.Unknown));
        // None of the defined values may log a failed check, not even those whose text is "null"
        // or "unknown".
        Assert.Empty(PreconditionLines);
    }

    /// <summary>
    /// Each call is wrapped in a function so that it runs inside the test, where its failed check
    /// is recorded, and not while the data is being built.
    /// </summary>
    public static TheoryData<Func<string>, string> Undefined => new()
    {
        { () => TrackEnums.StringValue((Gender)7), "gender not defined: 7" },
        { () => TrackEnums.StringValue((PerfMetric)9), "perf metric not defined: 9" },
        { () => TrackEnums.StringValue((NumFriendsMetric)(-1)), "num friends metric not defined: -1" },
        { () => TrackEnums.StringValue((AppFriendAction)2), "app friend action not defined: 2" },
        { () => TrackEnums.StringValue((Provider)11), "provider not defined: 11" },
        { () => TrackEnums.StringValue((GoodsType)5), "goods type not defined: 5" },
        { () => TrackEnums.StringValue((GoodsSubtype)2), "goods subtype not defined: 2" },
    };

    [Theory]
    [MemberData(nameof(Undefined))]
    public void StringValue_UndefinedNumber_IsEmptyAfterAFailedCheck(Func<string> stringValue, string checkText)
    {
        Assert.Equal(string.Empty, stringValue());
        Assert.True(CheckFailed(checkText));
    }

    /// <summary>
    /// Case is ignored but spaces are not trimmed, so "MALE" matches and " male" does not.
    /// </summary>
    [Theory]
    [InlineData("male", Gender.Male)]
    [InlineData("MALE", Gender.Male)]
    [InlineData("Female", Gender.Female)]
    [InlineData(" male", Gender.Unknown)]
    [InlineData("other", Gender.Unknown)]
    [InlineData(null, Gender.Unknown)]
    public void StringToGender_IgnoresCaseOnly(string? text, Gender expected) =>
        Assert.Equal(expected, TrackEnums.StringToGender(text));
}
