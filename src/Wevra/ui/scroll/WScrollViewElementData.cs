namespace Wevra.GameEngine.UI;

/// <summary>One item of a scroll view's list; each concrete class decides when two items denote the same entry.</summary>
public abstract class WScrollViewElementData : IEquatable<WScrollViewElementData>
{
    public abstract bool Equals(WScrollViewElementData? other);

    public override bool Equals(object? obj) => obj is WScrollViewElementData other && Equals(other);

    public override int GetHashCode() => base.GetHashCode();
}
