/*
 * Pins the text form in which track jobs are stored and how it is read back. A line is a data
 * part, a comma and a tail: events use "|v2", wrapped calls use their type and "|v1", and a bare
 * type marks an unversioned member list. Most tests serialize a job, split the line with Read and
 * compare the result; others feed hand-written data straight to Deserialize. A bad tail yields
 * null and a logged check, while a damaged member list throws a FormatException.
 */
using Wevra.Core.JsonUtil;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so this class and
/// TrackPackageTests take turns.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackJobSerializerTests : TrackingTest
{
    private readonly TrackJobSerializer _serializer = new(new JsonTrackCallFactory());

    [Fact]
    public void Version2_RoundTripsNameVersionDataPriorityAndBatchId()
    {
        // The comma inside "x,y" also tests the splitting of the line, since the data part may
        // hold commas anywhere.
        var original = new TrackEvent("demo.event", "1.0.0", "{\"a\":1,\"b\":\"x,y\"}", true);
        original.BatchUuidAndIndex("uuid-1", 4);

        var line = _serializer.Serialize(original);
        var back = Read(line);

        Assert.EndsWith(",|v2", line);
        // The event was built from a braced object, but SerializeData gives the member list
        // without the outer braces, so the expected text has none.
        Assert.Equal(("demo.event", "1.0.0", "\"a\":1,\"b\":\"x,y\"", true, "uuid-1", 4),
            (back.EventName, back.EventVersion, back.SerializeData(), back.HighPriority, back.BatchUuid, back.BatchIndex));
    }

    [Fact]
    public void Version1_CallWithoutBatchId_HasTheSingleKeyAndReadsBackAsACall()
    {
        var call = new JsonTrackCall(new JsonFragment("\"counter\":\"c\""), "count", TrackCallTag.None);

        var line = _serializer.Serialize(new TrackEvent(call));
        var back = Read(line);

        // The payload is stored as a JSON string, so its quotes are escaped once more. Unescaped
        // from C#, the line reads {"trackCall":"\"counter\":\"c\""},count|v1, with no bUuid,
        // bIndex or tag key.
        Assert.Equal("{\"trackCall\":\"\\\"counter\\\":\\\"c\\\"\"},count|v1", line);
        Assert.Equal(("count", "", "\"counter\":\"c\""), (back.EventName, back.EventVersion, back.SerializeData()));
        Assert.Null(back.TrackCall!.BatchUuid);
    }

    // The queue stamps a wrapped call's event, not the call: a line without that stamp gives the event a new batch
    // uuid at every send, and two lines of it (a copy left by a stop) load as two events.
    [Fact]
    public void Version1_StampOfTheWrappingEvent_IsWrittenAndIsTheIdentityOfEveryCopy()
    {
        var call = new JsonTrackCall(new JsonFragment("\"counter\":\"c\""), "count", TrackCallTag.None);
        var queued = new TrackEvent(call);
        queued.BatchUuidAndIndex("uuid-7", 3);

        var back = Read(_serializer.Serialize(queued));
        // Saving the reloaded job a second time shows that the stamp survives repeated load and
        // store cycles, not just the first.
        var again = Read(_serializer.Serialize(back));

        // The identity joins batch uuid and index with '#': uuid-7 and 3 give uuid-7#3. Copies of
        // one line must agree on it to count as the same job.
        IJobIdentity<TrackEventBase> identity = _serializer;
        Assert.Equal(("uuid-7", 3), (back.BatchUuid, back.BatchIndex));
        Assert.Equal(("uuid-7", 3), (again.BatchUuid, again.BatchIndex));
        Assert.Equal("uuid-7#3", identity.IdentityOf(back));
        Assert.Equal(identity.IdentityOf(back), identity.IdentityOf(again));
    }

    [Fact]
    public void Version1_HeartbeatTag_IsWrittenAndKept()
    {
        var call = new JsonTrackCall(new JsonFragment("\"counter\":\"c\""), "count", "u", 2, TrackCallTag.HeartbeatStat);

        var line = _serializer.Serialize(new TrackEvent(call));

        // The tag is written as its number, here 1 for HeartbeatStat; with TrackCallTag.None the
        // key is left out.
        Assert.Contains("\"tag\":1", line);
        var back = Read(line).TrackCall!;
        Assert.Equal((TrackCallTag.HeartbeatStat, "u", 2), (back.Tag, back.BatchUuid, back.BatchIndex));
    }

    // Texts that exercise every escape of the codec: quotes, backslashes, control and non-ASCII characters.
    private const string Awkward = "\"s\":\"q\\\" b\\\\ t\\t n\\n \u00e9\u007f\u2028 \ud83d\ude00 / ~\",\"n\":-1.5e3";

    /// <summary>
    /// The words in a shape name steer the test: "call" or "event" picks the job, "batch" and "tag"
    /// add the optional keys, and a leading "awkward" swaps the payload. The flag is read for
    /// events only.
    /// </summary>
    public static TheoryData<string, bool> Lines() => new()
    {
        { "call", false }, { "call+batch", false }, { "call+tag", false }, { "call+batch+tag", true },
        { "event", false }, { "event+batch", true }, { "awkward call", true }, { "awkward event", false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_AreTheCodecsTextOfTheOrderedKeys_ByteForByte(string shape, bool highPriority)
    {
        var text = shape.StartsWith("awkward", StringComparison.Ordinal) ? Awkward : "\"counter\":\"coins\",\"value\":3";
        TrackEventBase job;
        string expected;
        if (shape.Contains("call", StringComparison.Ordinal))
        {
            var tag = shape.Contains("tag", StringComparison.Ordinal) ? TrackCallTag.HeartbeatStat : TrackCallTag.None;
            var call = shape.Contains("batch", StringComparison.Ordinal)
                ? new JsonTrackCall(new JsonFragment(text), "count", "uuid-7", 12, tag)
                : new JsonTrackCall(new JsonFragment(text), "count", tag);
            job = new TrackEvent(call);
            // Keys are added in the order the line must have: trackCall, then bUuid and bIndex,
            // then tag. Moving an insertion changes the expected text.
            var map = new Dictionary<string, object?> { ["trackCall"] = call.SerializeData() };
            // Both batch keys are present or both are absent; a null or empty uuid leaves out the
            // index as well.
            if (call.BatchUuid is { Length: > 0 })
            {
                map["bUuid"] = call.BatchUuid;
                map["bIndex"] = call.BatchIndex;
            }

            if (tag != TrackCallTag.None) map["tag"] = (int)tag;
            expected = Json.Serialize(map) + ",count|v1";
        }
        else
        {
            var trackEvent = new TrackEvent("demo.event", "1.0.0", "{" + text + "}", highPriority);
            // Index 0 is a real position in a batch and must be written; the unplaced value is -1.
            if (shape.Contains("batch", StringComparison.Ordinal)) trackEvent.BatchUuidAndIndex("uuid-9", 0);
            job = trackEvent;
            var map = new Dictionary<string, object?>
            {
                ["eventName"] = "demo.event", ["eventVersion"] = "1.0.0", ["isHPEvent"] = highPriority, ["trackEvent"] = trackEvent.SerializeData(),
            };
            if (trackEvent.BatchUuid is { Length: > 0 })
            {
                map["bUuid"] = trackEvent.BatchUuid;
                map["bIndex"] = trackEvent.BatchIndex;
            }

            expected = Json.Serialize(map) + ",|v2";
        }

        Assert.Equal(expected, _serializer.Serialize(job));
        // Serializing the same job again must give the same line, so the first call may leave
        // nothing behind in the job or the serializer.
        Assert.Equal(expected, _serializer.Serialize(job));
        // Holds for both kinds of job: the event was built with braces around the text, but reads
        // back without them.
        Assert.Equal(text, Read(expected).SerializeData());
    }

    // A queued call's payload is sealed (held one byte a character when it can be) and may carry appended members;
    // its line must be the one the same text gives from an open fragment.
    [Theory]
    [InlineData("\"counter\":\"coins\",\"value\":3", "")]
    [InlineData("\"counter\":\"coins\",\"value\":3", "\"appLoadId\":\"-12\",\"playerId\":\"p\\\"q\"")]
    [InlineData("\"s\":\"caf\u00e9 \u007f\\t \\\"\"", "\"id\":\"\u65e5\"")]
    [InlineData(Awkward, "\"id\":\"\u00e9\"")]
    [InlineData("", "\"id\":\"\u00e9\"")]
    public void Version1_SealedPayload_WritesTheLineOfItsOpenText(string text, string members)
    {
        var written = new JsonFragment(text);
        // The copy is taken before anything is appended, so the sealed payload and the open
        // fragment each have to receive the members themselves.
        var sealedPayload = written.SealedCopy()!;
        if (members.Length > 0)
        {
            // The members text brings no leading comma. After non-empty text the payload must add
            // the separator itself, and with empty text the list must still be valid, or the
            // read-back below would be refused.
            Assert.True(sealedPayload.TryAppendMembers(members));
            written.WriteSerialized(members);
        }

        var line = _serializer.Serialize(new TrackEvent(new JsonTrackCall(sealedPayload, "count", TrackCallTag.None)));

        // The reference call wraps a fresh open fragment with the same final text, so the way the
        // payload is held is the only difference between the two lines.
        Assert.Equal(_serializer.Serialize(new TrackEvent(new JsonTrackCall(new JsonFragment(written.ToString()), "count", TrackCallTag.None))), line);
        Assert.Equal(written.ToString(), Read(line).SerializeData());
    }

    [Fact]
    public void Unversioned_LineReadsBackAsACallOfItsType()
    {
        // A tail without '|' is just the track type, and the data is then the member list itself,
        // not an object with a trackCall key.
        var back = _serializer.Deserialize("\"channel\":\"c\"", "visit");

        Assert.Equal(("visit", TrackCallTag.None), (back.TrackCall!.TrackType, back.TrackCall.Tag));
    }

    /// <summary>
    /// The tail is counted in parts between '|' before its version matters: "count|v1|x" has three
    /// parts and fails on the count, while "|v3" has two and fails on the version.
    /// </summary>
    [Theory]
    [InlineData("count|v1|x", "invalid additional attributes count; expected = 1 or 2, actual = 3")]
    [InlineData("|v3", "invalid serialization version; expected = v1 or v2, actual = v3")]
    public void BadTail_YieldsNothingAndLogsWhy(string additional, string message)
    {
        Assert.Null(_serializer.Deserialize("{}", additional));
        Assert.True(CheckFailed(message));
    }

    /// <summary>
    /// Each row spoils one half of the batch id: index -1 beside uuid "u", then an empty uuid
    /// beside index 3. The good half must not survive alone, so both fall back to an empty uuid and
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":1\",\"bUuid\":\"u\",\"bIndex\":-1}")]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":1\",\"bUuid\":\"\",\"bIndex\":3}")]
    public void Version2_WithoutAWholeBatchId_ReadsBackUnplaced(string data)
    {
        var back = _serializer.Deserialize(data, "|v2");

        Assert.Equal((string.Empty, -1), (back.BatchUuid, back.BatchIndex));
    }

    /// <summary>
    /// The rows cover the three line forms: an unclosed object and a missing comma in v2, an
    /// unclosed array in v1, and a trailing comma in an unversioned line.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":{\\\"b\\\":1\"}", "|v2")]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":1 \\\"b\\\":2\"}", "|v2")]
    [InlineData("{\"trackCall\":\"\\\"a\\\":[1,\"}", "count|v1")]
    [InlineData("\"a\":1,", "count")]
    public void DamagedMemberList_IsRefusedSoTheStorageSkipsTheLine(string data, string additional)
    {
        Assert.ThrowsAny<FormatException>(() => _serializer.Deserialize(data, additional));
    }

    /// <summary>
    /// The list is valid when one pair of braces around it gives exactly one object. For example,
    /// "a":1},{"b":2 would balance once wrapped, but as two objects, so it is refused; braces
    /// inside a string value are plain text and are accepted. The empty list stands for an empty
    /// object.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("\"a\":1", true)]
    [InlineData("\"a\":{\"b\":[1,2,{}]},\"c\":null,\"d\":true", true)]
    [InlineData("\"a\":\"},{\\\"x\"", true)]
    [InlineData("\"a\":[]", true)]
    [InlineData("\"a\":1},{\"b\":2", false)]
    [InlineData("\"a\":1}", false)]
    [InlineData("\"a\":{", false)]
    [InlineData("\"a\"", false)]
    [InlineData("\"a\":", false)]
    [InlineData(":1", false)]
    [InlineData("\"a\":1,,\"b\":2", false)]
    [InlineData("\"a\":[1,]", false)]
    [InlineData("\"a\":1,", false)]
    [InlineData("a:1", false)]
    public void Reload_AcceptsAMemberListOnlyWhenItIsExactlyOneObjectsInside(string members, bool accepted)
    {
        // Serializing the members escapes them into one string value, so the outer object stays
        // well formed and a refusal can only come from the list inside.
        var line = "{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":" + Json.Serialize(members) + "}";

        if (accepted)
        {
            Assert.Equal(members, _serializer.Deserialize(line, "|v2").SerializeData());
        }
        else
        {
            Assert.ThrowsAny<FormatException>(() => _serializer.Deserialize(line, "|v2"));
        }
    }

    /// <summary>
    /// Splits a stored line into the two arguments Deserialize takes, dropping the comma between
    /// them.
    /// </summary>
    private TrackEventBase Read(string line)
    {
        // The last comma is the separator because the tails used here contain none, while the JSON
        // before it may hold many.
        var comma = line.LastIndexOf(',');
        return _serializer.Deserialize(line[..comma], line[(comma + 1)..]);
    }
}
