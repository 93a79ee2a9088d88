using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Log;

/// <summary>One remote log entry: its level word and its fields in order; stored as one line, the fields' JSON then "," and the level.</summary>
public class LogEntry : IEquatable<LogEntry>
{
    public LogEntry(string? level, Dictionary<string, string?>? entry)
    {
        if (!Preconditions.False(string.IsNullOrEmpty(level), "string.IsNullOrEmpty(level)")) return;
        Level = level;
        Entry = entry;
    }

    /// <summary>Rebuilds an entry from its stored form; throws when the text is not a JSON object.</summary>
    public LogEntry(string? source, string? level)
    {
        var hasSource = Preconditions.False(string.IsNullOrEmpty(source), "string.IsNullOrEmpty(source)");
        var hasLevel = Preconditions.False(string.IsNullOrEmpty(level), "string.IsNullOrEmpty(level)");
        if (!hasSource || !hasLevel) return;
        if (Json.Deserialize(source) is not Dictionary<string, object?> members)
        {
            throw new FormatException("A stored log entry is not a JSON object.");
        }

        Level = level;
        var entry = new Dictionary<string, string?>(members.Count);
        foreach (var (key, value) in members) entry[key] = value as string;
        Entry = entry;
    }

    public string? Level { get; }

    public Dictionary<string, string?>? Entry { get; }

    public string SerializeData() => Json.Serialize(Entry) + "," + Level;

    public bool Equals(LogEntry? other) => other is not null && SerializeData() == other.SerializeData();

    public override bool Equals(object? obj) => obj is LogEntry other && Equals(other);

    public override int GetHashCode() => SerializeData().GetHashCode(StringComparison.Ordinal);

    public override string ToString() => SerializeData();
}
