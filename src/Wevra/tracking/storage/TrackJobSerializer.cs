using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// One line per event: a v2 object for a free-form event, a v1 object for a wrapped call; the unversioned form of
/// older runs is still read. Stateless apart from the factory, so usable from any thread.
/// </summary>
public partial class TrackJobSerializer : IJobSerializer<TrackEventBase>, IJobLineWriter<TrackEventBase>, IJobIdentity<TrackEventBase>
{
    public const string Version1 = "v1";
    public const string Version2 = "v2";
    public const string KeyTrackCall = "trackCall";
    public const string KeyTrackEvent = "trackEvent";
    public const string KeyEventName = "eventName";
    public const string KeyEventVersion = "eventVersion";
    public const string KeyIsHighPriorityEvent = "isHPEvent";
    public const string KeyBatchUuid = "bUuid";
    public const string KeyBatchIndex = "bIndex";
    public const string KeyTag = "tag";
    public const char AdditionalAttributesDelimiter = '|';

    private readonly TrackCallFactoryBase? trackCallFactory;

    public TrackJobSerializer(TrackCallFactoryBase? trackCallFactory)
    {
        if (!Preconditions.NotNull(trackCallFactory, "trackCallFactory")) return;
        this.trackCallFactory = trackCallFactory;
    }

    public string Serialize(TrackEventBase job) => WriteLine(job) is { } line ? Finish(line) : null!;

    /// <summary>The line in this thread's builder, valid until the thread's next line.</summary>
    public StringBuilder? WriteLine(TrackEventBase job)
    {
        if (!Preconditions.NotNull(job, "job")) return null;
        var call = job.TrackCall;
        // A sealed payload is escaped from its parts, without joining them into one more string.
        if (call is JsonTrackCall { Json: { } json } && call.GetType() == typeof(JsonTrackCall) &&
            json.TryGetSealedParts(out var latin1Head, out var textHead, out var comma, out var tail))
        {
            var sealedLine = TakeBuilder();
            sealedLine.Append('{');
            AppendKey(sealedLine, KeyTrackCall, true);
            sealedLine.Append('"');
            if (textHead is null) JsonEscape.Append(sealedLine, latin1Head);
            else JsonEscape.Append(sealedLine, textHead);
            if (tail is not null)
            {
                if (comma) sealedLine.Append(',');
                JsonEscape.Append(sealedLine, tail);
            }

            sealedLine.Append('"');
            return FinishCall(sealedLine, job, call);
        }

        // Taken before the builder, so nothing the data text runs can reuse the builder under this line.
        var data = call is not null ? call.SerializeData() : job.SerializeData();
        var line = TakeBuilder();
        if (call is not null)
        {
            line.Append('{');
            AppendKey(line, KeyTrackCall, true);
            AppendJsonString(line, data);
            return FinishCall(line, job, call);
        }

        line.Append('{');
        AppendKey(line, KeyEventName, true);
        AppendJsonString(line, job.EventName);
        AppendKey(line, KeyEventVersion, false);
        AppendJsonString(line, job.EventVersion);
        AppendKey(line, KeyIsHighPriorityEvent, false);
        line.Append(job.HighPriority ? "true" : "false");
        AppendKey(line, KeyTrackEvent, false);
        AppendJsonString(line, data);
        if (!string.IsNullOrEmpty(job.BatchUuid))
        {
            AppendKey(line, KeyBatchUuid, false);
            AppendJsonString(line, job.BatchUuid);
            AppendKey(line, KeyBatchIndex, false);
            AppendInt(line, job.BatchIndex);
        }

        line.Append("},").Append(AdditionalAttributesDelimiter).Append(Version2);
        return line;
    }

    /// <summary>The members of a wrapped call after its payload, and the trailer.</summary>
    private static StringBuilder FinishCall(StringBuilder line, TrackEventBase job, TrackCallBase call)
    {
        // The queue stamps the event that wraps the call, not the call: that stamp is the one the event is sent with.
        var (uuid, index) = string.IsNullOrEmpty(job.BatchUuid) || job.BatchIndex < 0 ? (call.BatchUuid, call.BatchIndex) : (job.BatchUuid, job.BatchIndex);
        if (!string.IsNullOrEmpty(uuid))
        {
            AppendKey(line, KeyBatchUuid, false);
            AppendJsonString(line, uuid);
            AppendKey(line, KeyBatchIndex, false);
            AppendInt(line, index);
        }

        if (call.Tag != TrackCallTag.None)
        {
            AppendKey(line, KeyTag, false);
            AppendInt(line, (int)call.Tag);
        }

        line.Append("},").Append(call.TrackType).Append(AdditionalAttributesDelimiter).Append(Version1);
        return line;
    }

    /// <summary>
    /// The event of one stored line, or nothing. A member list that is not exactly one object's inside throws,
    /// so the storage skips the line with its per-line message instead of sending a body the backend refuses.
    /// </summary>
    public TrackEventBase Deserialize(string data, string additional)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(data, "data");
        checks.NotNull(additional, "additional");
        if (!checks.IsSuccessful) return null!;

        var parts = additional.Split(AdditionalAttributesDelimiter);
        if (!Preconditions.True(parts.Length is 1 or 2, "invalid additional attributes count; expected = 1 or 2, actual = {0}", parts.Length)) return null!;
        if (parts.Length == 1)
        {
            RequireMemberList(data);
            return Wrap(trackCallFactory?.FromString(data, additional, TrackCallTag.None))!;
        }

        var version = parts[1];
        if (!Preconditions.True(version is Version1 or Version2, "invalid serialization version; expected = {0} or {1}, actual = {2}", Version1, Version2, version))
        {
            return null!;
        }

        return (version == Version1 ? ReadVersion1(data, parts[0]) : ReadVersion2(data))!;
    }

    private TrackEventBase? ReadVersion1(string data, string trackType)
    {
        if (Json.Deserialize(data) is not Dictionary<string, object?> map)
        {
            Preconditions.True(false, "Json.Deserialize(v1/data) is Dictionary<string, object>");
            return null;
        }

        var text = CollectionsUtil.GetString(map, KeyTrackCall, string.Empty) ?? string.Empty;
        var bUuid = CollectionsUtil.GetString(map, KeyBatchUuid, null);
        var bIndex = CollectionsUtil.GetInt(map!, KeyBatchIndex, -1);
        var tag = (TrackCallTag)CollectionsUtil.GetInt(map!, KeyTag, 0);
        RequireMemberList(text);
        var call = string.IsNullOrEmpty(bUuid) || bIndex < 0
            ? trackCallFactory?.FromString(text, trackType, tag)
            : trackCallFactory?.FromString(text, trackType, bUuid, bIndex, tag);
        return Wrap(call);
    }

    private static TrackEventBase? ReadVersion2(string data)
    {
        if (Json.Deserialize(data) is not Dictionary<string, object?> map)
        {
            Preconditions.True(false, "Json.Deserialize(v2/data) is Dictionary<string, object>");
            return null;
        }

        var name = CollectionsUtil.GetString(map, KeyEventName, string.Empty);
        var version = CollectionsUtil.GetString(map, KeyEventVersion, string.Empty);
        var text = CollectionsUtil.GetString(map, KeyTrackEvent, string.Empty) ?? string.Empty;
        var highPriority = CollectionsUtil.GetBool(map!, KeyIsHighPriorityEvent, false);
        var bUuid = CollectionsUtil.GetString(map, KeyBatchUuid, null);
        var bIndex = CollectionsUtil.GetInt(map!, KeyBatchIndex, -1);
        RequireMemberList(text);
        var trackEvent = new TrackEvent(name, version, "{" + text + "}", highPriority);
        if (bIndex >= 0 && !string.IsNullOrEmpty(bUuid)) trackEvent.BatchUuidAndIndex(bUuid, bIndex);
        return trackEvent;
    }

    private static TrackEvent? Wrap(TrackCallBase? call) => call is null ? null : new TrackEvent(call);

    private static void RequireMemberList(string text)
    {
        if (!IsMemberList(text))
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The stored member list is not one object's inside: {0}", text));
        }
    }

    /// <summary>The batch uuid and record index the event was stamped with: every copy of its line carries both.</summary>
    string? IJobIdentity<TrackEventBase>.IdentityOf(TrackEventBase job)
    {
        var (uuid, index) = string.IsNullOrEmpty(job.BatchUuid) && job.TrackCall is { } call ? (call.BatchUuid, call.BatchIndex) : (job.BatchUuid, job.BatchIndex);
        return string.IsNullOrEmpty(uuid) || index < 0 ? null : uuid + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
