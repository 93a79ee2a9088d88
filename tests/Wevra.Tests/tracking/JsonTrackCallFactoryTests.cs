/*
 * Covers the way back from stored text to a call, and the text and fragments that the factory's
 * create methods yield. Stored text is a bare member list, without enclosing braces. Malformed
 * text throws, whereas a whole object only fails a logged check and leaves an empty call.
 */
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class JsonTrackCallFactoryTests : TrackingTest
{
    private readonly JsonTrackCallFactory _factory = new();

    [Fact]
    public void FromString_RebuildsAStoredCall_EqualToTheOriginal()
    {
        var original = (JsonTrackCall)_factory.CreateCountTrack("c", 3, new Taxonomy("k", null, null, null, null))!;

        var rebuilt = _factory.FromString(original.SerializeData(), "count", "b-1", 2, TrackCallTag.HeartbeatStat);

        var call = Assert.IsType<JsonTrackCall>(rebuilt);
        // Equality looks at text and type only, so batch, index and tag need their own asserts
        // below.
        Assert.Equal(original, call);
        Assert.Equal("b-1", call.BatchUuid);
        Assert.Equal(2, call.BatchIndex);
        Assert.Equal(TrackCallTag.HeartbeatStat, call.Tag);
        // Empty text is accepted and still gives a call; without batch arguments its batch id is
        // null.
        Assert.Null(((JsonTrackCall)_factory.FromString("", "count", TrackCallTag.None)!).BatchUuid);
    }

    /// <summary>
    /// The cases are a member without a value, a trailing comma and a bracket closed by a brace.
    /// </summary>
    [Theory]
    [InlineData("\"a\":")]
    [InlineData("\"a\":1,")]
    [InlineData("\"a\":[1}")]
    public void FromString_MalformedText_Throws_ForTheQueueReaderToSkipTheLine(string source) =>
        Assert.Throws<ArgumentException>(() => _factory.FromString(source, "count", TrackCallTag.None));

    [Fact]
    public void FromString_WholeObject_GivesACallWithoutFields()
    {
        // No exception here: the braces are caught by the constructor's check, so the caller gets
        // a non-null call whose fragment is null.
        var call = (JsonTrackCall)_factory.FromString("{\"a\":1}", "count", TrackCallTag.None)!;

        Assert.Null(call.Json);
        Assert.True(CheckFailed("serializedData is valid"));
    }

    [Fact]
    public void FractionalEconomy_InTheJsonFactory_KeepsTheFractions()
    {
        var call = _factory.CreateEconomyTrack(2.5, "gold", null, null, null, null, null, -1.25, null, null, null);

        Assert.StartsWith("\"amount1\":2.5,\"currency1\":\"gold\",", call!.SerializeData(), StringComparison.Ordinal);
        Assert.EndsWith(",\"amount2\":-1.25", call.SerializeData(), StringComparison.Ordinal);
    }

    [Fact]
    public void CallsOfTheFactory_ShareNoFragment()
    {
        var first = (JsonTrackCall)_factory.CreateLevelTrack(1)!;
        var second = (JsonTrackCall)_factory.CreateLevelTrack(1)!;

        // Equal content must still sit in separate fragments, or adding a member to one call would
        // change the other.
        Assert.NotSame(first.Json, second.Json);
        Assert.IsAssignableFrom<JsonFragment>(first.Json);
    }
}
