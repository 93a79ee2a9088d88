namespace Wevra.Metrics.Analytics;

/// <summary>The outcomes of one code-flow key since its last report, in the order each was first counted.</summary>
internal sealed class CodeFlowRecords
{
    public readonly OrderedDictionary<RecordKey, int> Counts = new();

    public void Add(CodeFlowState state, string? info)
    {
        var key = new RecordKey(state, info);
        Counts[key] = Counts.GetValueOrDefault(key) + 1;
    }

    /// <summary>One outcome: its state and its info text.</summary>
    public readonly struct RecordKey : IEquatable<RecordKey>, IComparable<RecordKey>
    {
        public readonly CodeFlowState State;
        public readonly string Info;

        public RecordKey(CodeFlowState state, string? info)
        {
            State = state;
            Info = info ?? string.Empty;
        }

        public bool Equals(RecordKey other) => State == other.State && string.Equals(Info, other.Info, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is RecordKey other && Equals(other);

        public override int GetHashCode() => State.GetHashCode() ^ (Info?.GetHashCode() ?? 0);

        public int CompareTo(RecordKey other)
        {
            var order = (int)State - (int)other.State;
            return order != 0 ? order : string.CompareOrdinal(Info, other.Info);
        }
    }
}
