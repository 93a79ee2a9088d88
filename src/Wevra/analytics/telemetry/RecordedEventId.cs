namespace Wevra.Metrics.Analytics;

/// <summary>Names one open recorded event; 0 is no id, valid ids start at 1.</summary>
public readonly struct RecordedEventId : IEquatable<RecordedEventId>, IComparable<RecordedEventId>
{
    public const uint InvalidId = 0;
    public const uint FirstValidId = 1;

    public readonly uint Id;

    public RecordedEventId(uint id)
    {
        Id = id;
    }

    public bool Equals(RecordedEventId other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is RecordedEventId other && Equals(other);

    public override int GetHashCode() => Id.GetHashCode();

    /// <summary>The difference of the two ids taken as a signed number.</summary>
    public int CompareTo(RecordedEventId other) => unchecked((int)(Id - other.Id));

    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(RecordedEventId left, RecordedEventId right) => left.Equals(right);

    public static bool operator !=(RecordedEventId left, RecordedEventId right) => !left.Equals(right);
}
