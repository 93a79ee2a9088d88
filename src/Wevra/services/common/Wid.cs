using System.Globalization;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>The 64-bit account id in the account system; 0 is the empty id.</summary>
public readonly struct Wid : IEquatable<Wid>, IComparable<Wid>
{
    private readonly long wid;

    public Wid(long wid)
    {
        this.wid = Preconditions.True(wid > 0, "wid > 0") ? wid : 0;
    }

    /// <summary>Decimal text with optional surrounding white space and one sign; anything else gives the empty id.</summary>
    public Wid(string? wid)
        : this(IdText.Parse(wid))
    {
    }

    private Wid(long? parsed)
    {
        this.wid = parsed.HasValue && Preconditions.True(parsed.Value > 0, "wid > 0") ? parsed.Value : 0;
    }

    public long Value => wid;

    public override string ToString() => wid.ToString(CultureInfo.InvariantCulture);

    public override int GetHashCode() => wid.GetHashCode();

    public bool Equals(Wid other) => wid == other.wid;

    public override bool Equals(object? obj) => obj is Wid other && Equals(other);

    public int CompareTo(Wid other) => wid.CompareTo(other.wid);

    public static bool operator ==(Wid left, Wid right) => left.Equals(right);

    public static bool operator !=(Wid left, Wid right) => !left.Equals(right);
}
