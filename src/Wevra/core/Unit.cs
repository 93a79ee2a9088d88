namespace Wevra.Core.Util;

/// <summary>The type with one value, for two-type forms whose one side carries nothing.</summary>
public readonly struct Unit : IEquatable<Unit>, IComparable, IComparable<Unit>
{
    public override bool Equals(object? obj) => obj is Unit;

    public override int GetHashCode() => 0;

    public override string ToString() => "()";

    public bool Equals(Unit other) => true;

    public int CompareTo(object? other) => other switch
    {
        null => 1,
        Unit => 0,
        _ => throw new ArgumentException("Object must be of type Unit.", nameof(other)),
    };

    public int CompareTo(Unit other) => 0;
}
