using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

/// <summary>A track call held as the member list of its payload.</summary>
public class JsonTrackCall : TrackCallBase, IEquatable<JsonTrackCall>
{
    public JsonTrackCall(JsonFragment? json, string? type, TrackCallTag tag)
    {
        Init(json, type, tag);
    }

    public JsonTrackCall(JsonFragment? json, string? type, string? batchUuid, int batchIndex, TrackCallTag tag)
    {
        if (!Init(json, type, tag)) return;

        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(batchUuid, "batchUuid");
        checks.True(batchIndex >= 0, "batchIndex >= 0");
        if (!checks.IsSuccessful) return;

        BatchUuid = batchUuid;
        BatchIndex = batchIndex;
    }

    /// <summary>The payload as a member list; absent when the call was refused.</summary>
    public JsonFragment? Json { get; private set; }

    public static bool operator ==(JsonTrackCall? left, JsonTrackCall? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(JsonTrackCall? left, JsonTrackCall? right) => !(left == right);

    public override bool Equals(object? obj) => obj is JsonTrackCall other && Equals(other);

    /// <summary>Payload text and type only: tag and batch fields are not compared.</summary>
    public bool Equals(JsonTrackCall? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (string.Equals(Json?.ToString(), other.Json?.ToString(), StringComparison.Ordinal)
                && string.Equals(TrackType, other.TrackType, StringComparison.Ordinal)));

    public override int GetHashCode() => Json?.ToString().GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => SerializeData();

    public override string SerializeData() => Json?.ToString() ?? string.Empty;

    private bool Init(JsonFragment? json, string? type, TrackCallTag tag)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(type, "!string.IsNullOrEmpty(type)");
        if (!checks.IsSuccessful) return false;

        // A member list, never a whole object: senders splice it into their own object.
        if (!Preconditions.True(json!.IsEmptyOrStartsWith('"'), "serializedData is valid")) return false;

        Json = json;
        TrackType = type;
        Tag = tag;
        return true;
    }
}
