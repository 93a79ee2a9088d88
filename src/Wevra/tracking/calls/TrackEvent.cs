using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

/// <summary>A track event whose data is a member list.</summary>
public class TrackEvent : TrackEventBase, IEquatable<TrackEvent>
{
    /// <summary>A free-form event from a whole JSON object; malformed text leaves the event without fields.</summary>
    public TrackEvent(string? eventName, string? eventVersion, string? serializedData, bool highPriority)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(eventName, "eventName");
        checks.NotNullOrEmpty(eventVersion, "eventVersion");
        checks.True(IsObjectText(serializedData), "serializedData is valid");
        if (!checks.IsSuccessful) return;

        var data = MemberListOf(serializedData!);
        if (!Preconditions.True(data is not null, "serializedData is valid")) return;

        EventName = eventName;
        EventVersion = eventVersion;
        CallOrData = data;
        HighPriority = highPriority;
        BatchIndex = -1;
        BatchUuid = string.Empty;
    }

    /// <summary>Wraps a call; the event shares the call's fragment, so members added to one belong to both.</summary>
    public TrackEvent(TrackCallBase? trackCall)
    {
        if (!Preconditions.NotNull(trackCall, "trackCall")) return;
        if (!Preconditions.True(trackCall is JsonTrackCall { Json: not null }, "trackCall is JsonTrackCall")) return;

        var call = (JsonTrackCall)trackCall!;
        EventName = call.TrackType;
        EventVersion = string.Empty;
        HighPriority = false;
        TrackCall = call;
        BatchUuid = call.BatchUuid;
        BatchIndex = call.BatchIndex;
    }

    /// <summary>The data as a member list; absent when the event was refused.</summary>
    public JsonFragment? Data => CallOrData is JsonTrackCall call ? call.Json : CallOrData as JsonFragment;

    public static bool operator ==(TrackEvent? left, TrackEvent? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(TrackEvent? left, TrackEvent? right) => !(left == right);

    public void BatchUuidAndIndex(string? bUuid, int index)
    {
        BatchUuid = bUuid;
        BatchIndex = index;
    }

    public override bool Equals(object? obj) =>
        obj is TrackEvent other && other.GetType() == GetType() && Equals(other);

    /// <summary>Name, version and data text; priority, batch fields and the wrapped call are not compared.</summary>
    public bool Equals(TrackEvent? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (string.Equals(EventName, other.EventName, StringComparison.Ordinal)
                && string.Equals(EventVersion, other.EventVersion, StringComparison.Ordinal)
                && string.Equals(Data?.ToString(), other.Data?.ToString(), StringComparison.Ordinal)));

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = Hash(Data?.ToString());
            hash = (hash * 397) ^ Hash(EventName);
            hash = (hash * 397) ^ Hash(EventVersion);
            return hash;
        }
    }

    public override string ToString() => SerializeData();

    public override string SerializeData() => Data?.ToString() ?? string.Empty;

    private static int Hash(string? text) => text?.GetHashCode(StringComparison.Ordinal) ?? 0;

    private static bool IsObjectText(string? text) =>
        !string.IsNullOrEmpty(text) && text[0] == '{' && text[^1] == '}';

    /// <summary>
    /// The members between the braces, or none when the text is not one JSON object. The whole object is
    /// checked, not only its inside: a member list alone would let a dangling key such as {"a":1,"b"} through.
    /// </summary>
    private static JsonFragment? MemberListOf(string objectText)
    {
        try
        {
            _ = new JsonFragment(objectText, false);
            return new JsonFragment(objectText.Substring(1, objectText.Length - 2), false);
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
