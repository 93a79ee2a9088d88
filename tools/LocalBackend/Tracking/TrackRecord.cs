using System.Text.Json;

namespace LocalBackend.Tracking;

/// <summary>One record of a batch as posted: its index, its event name and its members.</summary>
public sealed class TrackRecord
{
    public TrackRecord(int index, string? wtrackEvent, JsonElement members)
    {
        Index = index;
        WTrackEvent = wtrackEvent;
        Members = members;
    }

    /// <summary>The record's "index"; -1 when it had none that reads as a 32-bit number.</summary>
    public int Index { get; }

    /// <summary>The record's "wtrackEvent", or null.</summary>
    public string? WTrackEvent { get; }

    /// <summary>The whole record object.</summary>
    public JsonElement Members { get; }

    /// <summary>A member's text: a string as is, any other value as its JSON text; null when missing.</summary>
    public string? Text(string key)
    {
        if (!Members.TryGetProperty(key, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    public override string ToString() => Members.GetRawText();
}
