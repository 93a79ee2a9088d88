/*
 * Checks the two ways to make a TrackEvent: from serialized JSON, which must be exactly one
 * object, and around an existing track call, whose data it then shares. Failed checks are logged
 * and leave the event empty instead of throwing. Equality is covered too, as batches and priority
 * play no part in it.
 */
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TrackEventTests : TrackingTest
{
    /// <summary>
    /// The event keeps the members without the outer braces and without the spaces between tokens,
    /// so an empty object becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("{\"a\":1,\"b\":\"x\"}", "\"a\":1,\"b\":\"x\"")]
    [InlineData("{ \"a\" : [1, 2] }", "\"a\":[1,2]")]
    public void FromSerializedData_Object_KeepsItsMembers(string serialized, string members)
    {
        var trackEvent = new TrackEvent("demo.event", "1.0.0", serialized, true);

        Assert.Equal("demo.event", trackEvent.EventName);
        Assert.Equal("1.0.0", trackEvent.EventVersion);
        Assert.Equal(members, trackEvent.SerializeData());
        Assert.True(trackEvent.HighPriority);
        // An event that is in no batch yet has an empty uuid and the index -1.
        Assert.Equal(string.Empty, trackEvent.BatchUuid);
        Assert.Equal(-1, trackEvent.BatchIndex);
        Assert.Null(trackEvent.TrackCall);
        Assert.Empty(PreconditionLines);
    }

    /// <summary>
    /// Besides null, empty text and an array, these are objects that are cut short, have a missing
    /// value or a bad literal, or carry an extra brace at the end.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"a\":1")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\":1,\"b\"}")]
    [InlineData("{\"a\":1}}")]
    [InlineData("{\"a\":tru}")]
    public void FromSerializedData_NotOneObject_FailsTheCheckAndKeepsNothing(string? serialized)
    {
        var trackEvent = new TrackEvent("demo.event", "1.0.0", serialized, true);

        Assert.True(CheckFailed("serializedData is valid"));
        Assert.Null(trackEvent.EventName);
        Assert.Null(trackEvent.Data);
        // True was passed in, yet nothing is taken over once the check fails.
        Assert.False(trackEvent.HighPriority);
        Assert.Equal(string.Empty, trackEvent.SerializeData());
    }

    [Fact]
    public void FromSerializedData_MissingNameAndVersion_LogsEveryCheck()
    {
        // The first failed check does not hide the second, and the valid "{}" is not kept either.
        var trackEvent = new TrackEvent(null, "", "{}", false);

        Assert.True(CheckFailed("eventName"));
        Assert.True(CheckFailed("eventVersion"));
        Assert.Null(trackEvent.Data);
    }

    [Fact]
    public void WrappingACall_SharesItsFragmentAndBatch()
    {
        var json = new JsonFragment("\"counter\":\"c\"", false);
        var call = new JsonTrackCall(json, "count", "b-9", 4, TrackCallTag.None);

        var trackEvent = new TrackEvent(call);
        // The member is added after wrapping, and both the call and the event show it, because
        // they hold the same fragment.
        json.Put("appLoadId", "5");

        Assert.Equal("count", trackEvent.EventName);
        // A wrapped call has no version of its own, so the event's version is empty and not null.
        Assert.Equal(string.Empty, trackEvent.EventVersion);
        Assert.False(trackEvent.HighPriority);
        Assert.Same(call, trackEvent.TrackCall);
        Assert.Same(json, trackEvent.Data);
        Assert.Equal("\"counter\":\"c\",\"appLoadId\":\"5\"", call.SerializeData());
        Assert.Equal(call.SerializeData(), trackEvent.SerializeData());
        Assert.Equal("b-9", trackEvent.BatchUuid);
        Assert.Equal(4, trackEvent.BatchIndex);
    }

    [Fact]
    public void WrappingNothing_FailsTheCheck()
    {
        // The cast selects the constructor that wraps a call.
        var trackEvent = new TrackEvent((TrackCallBase?)null);

        Assert.True(CheckFailed("trackCall"));
        Assert.Null(trackEvent.EventName);
    }

    [Fact]
    public void Equality_IsNameVersionAndData_AndTheSameClass()
    {
        var a = new TrackEvent("e", "1", "{\"a\":1}", false);
        // This one differs from a in priority and, after the next line, in its batch, and must
        // still be equal with the same hash code.
        var b = new TrackEvent("e", "1", "{\"a\":1}", true);
        b.BatchUuidAndIndex("b-1", 3);

        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != new TrackEvent("e", "2", "{\"a\":1}", false));
        Assert.True(a != new TrackEvent("f", "1", "{\"a\":1}", false));
        Assert.True(a != new TrackEvent("e", "1", "{\"a\":2}", false));
        // Equals(object) also compares the runtime class, while the typed Equals on the next line
        // compares only name, version and data.
        Assert.False(a.Equals((object)new DerivedEvent("e", "1", "{\"a\":1}")));
        Assert.True(a.Equals((TrackEvent)new DerivedEvent("e", "1", "{\"a\":1}")));
        Assert.False(a == null);
        Assert.Equal("b-1", b.BatchUuid);
        Assert.Equal(3, b.BatchIndex);
    }

    /// <summary>
    /// Adds nothing to its base, so the class is the only difference the equality test can see.
    /// </summary>
    private sealed class DerivedEvent : TrackEvent
    {
        public DerivedEvent(string name, string version, string data)
            : base(name, version, data, false)
        {
        }
    }
}
