namespace Wevra.Metrics.Analytics;

/// <summary>Names one open code flow; 0 is no id, valid ids start at 1.</summary>
public readonly struct CodeFlowId : IEquatable<CodeFlowId>, IComparable<CodeFlowId>
{
    public const uint InvalidId = 0;
    public const uint FirstValidId = 1;

    public readonly uint Id;

    public CodeFlowId(uint id)
    {
        Id = id;
    }

    public bool Equals(CodeFlowId other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is CodeFlowId other && Equals(other);

    public override int GetHashCode() => Id.GetHashCode();

    /// <summary>The difference of the two ids taken as a signed number.</summary>
    public int CompareTo(CodeFlowId other) => unchecked((int)(Id - other.Id));

    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(CodeFlowId left, CodeFlowId right) => left.Equals(right);

    public static bool operator !=(CodeFlowId left, CodeFlowId right) => !left.Equals(right);
}
