/*
 * Pins what a call keeps from its constructor arguments and when two calls are equal. A failed
 * check is logged rather than thrown, so the object always comes into being, and the tests read
 * both its fields and the logged lines. A bad fragment leaves the whole call blank, while bad
 * batch data costs only the batch fields.
 */
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class JsonTrackCallTests : TrackingTest
{
    private static JsonFragment Members(string text) => new(text, false);

    /// <summary>
    /// Both a bare member list and an empty one are valid, and serializing returns the text
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"counter\":\"x\",\"value\":1")]
    public void Constructor_MemberListOrEmpty_IsKept(string text)
    {
        var json = Members(text);
        var call = new JsonTrackCall(json, "count", TrackCallTag.HeartbeatStat);

        Assert.Same(json, call.Json);
        Assert.Equal("count", call.TrackType);
        Assert.Equal(TrackCallTag.HeartbeatStat, call.Tag);
        Assert.Null(call.BatchUuid);
        Assert.Equal(0, call.BatchIndex);
        Assert.Equal(text, call.SerializeData());
        Assert.Equal(text, call.ToString());
        Assert.Empty(PreconditionLines);
    }

    [Fact]
    public void Constructor_WholeObject_IsRefusedAndKeepsNothing()
    {
        // A good type and tag are passed along to show that refusal is all or nothing: neither is
        // stored.
        var call = new JsonTrackCall(Members("{\"a\":1}"), "count", TrackCallTag.HeartbeatStat);

        Assert.True(CheckFailed("serializedData is valid"));
        Assert.Null(call.Json);
        Assert.Null(call.TrackType);
        Assert.Equal(TrackCallTag.None, call.Tag);
        // Serializing still works without a fragment and gives an empty string, not null.
        Assert.Equal(string.Empty, call.SerializeData());
    }

    [Fact]
    public void Constructor_NoJsonAndNoType_LogsBothChecks()
    {
        // Both arguments are bad at once, which shows that the first failed check does not hide
        // the second.
        var call = new JsonTrackCall(null, "", TrackCallTag.None);

        Assert.True(CheckFailed("json"));
        Assert.True(CheckFailed("!string.IsNullOrEmpty(type)"));
        Assert.Null(call.TrackType);
    }

    /// <summary>
    /// Index 0 is valid. An id that is null or empty, or an index below zero, discards both: ("",
    /// 3) ends as null and 0, not 3.
    /// </summary>
    [Theory]
    [InlineData("b-1", 3, true)]
    [InlineData("b-1", 0, true)]
    [InlineData("", 3, false)]
    [InlineData(null, 3, false)]
    [InlineData("b-1", -1, false)]
    public void BatchConstructor_StoresTheBatchOnlyWhenBothChecksPass(string? uuid, int index, bool stored)
    {
        var call = new JsonTrackCall(Members("\"a\":1"), "count", uuid, index, TrackCallTag.None);

        // The type was set whether or not the batch was accepted.
        Assert.Equal("count", call.TrackType);
        Assert.Equal(stored ? uuid : null, call.BatchUuid);
        Assert.Equal(stored ? index : 0, call.BatchIndex);
        Assert.Equal(!stored, PreconditionLines.Any());
    }

    [Fact]
    public void Equality_IsTextAndType_NotTagOrBatch()
    {
        // This call differs from the next in batch, index and tag, yet must equal it and share its
        // hash code.
        var a = new JsonTrackCall(Members("\"a\":1"), "count", "b-1", 2, TrackCallTag.HeartbeatStat);
        var b = new JsonTrackCall(Members("\"a\":1"), "count", TrackCallTag.None);
        var otherType = new JsonTrackCall(Members("\"a\":1"), "visit", TrackCallTag.None);
        var otherText = new JsonTrackCall(Members("\"a\":2"), "count", TrackCallTag.None);

        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != otherType);
        Assert.NotEqual<TrackCallBase>(a, otherText);
        // A null on one side or on both is compared without throwing.
        Assert.False(a == null);
        Assert.True((JsonTrackCall?)null == null);
    }
}
