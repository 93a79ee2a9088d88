/*
 * Wraps a 64-bit token in an immutable value that compares by number. ToString writes the same
 * invariant decimal text that the text constructor reads, so a token survives the round trip.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Storage;

/// <summary>The compare-and-set token of a stored value.</summary>
public readonly struct Cas : IEquatable<Cas>
{
    private readonly long cas;

    public Cas(long cas)
    {
        this.cas = cas;
    }

    /// <summary>Decimal text; null, empty or unparsable text gives 0 (the last after a logged check).</summary>
    public Cas(string? cas)
    {
        // Set first, so that the early return and the failed parse both leave 0.
        this.cas = 0;
        if (string.IsNullOrEmpty(cas)) return;
        // Surrounding white space and a leading sign are accepted: " 42 " gives 42. "4.2" or a
        // number beyond 64 bits takes the else branch.
        if (long.TryParse(cas, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) this.cas = parsed;
        else Preconditions.True(false, "unable to parse '{0}' as long", cas);
    }

    public long ToLong() => cas;

    public override string ToString() => cas.ToString(CultureInfo.InvariantCulture);

    public bool Equals(Cas other) => cas == other.cas;

    public override bool Equals(object? obj) => obj is Cas other && Equals(other);

    public override int GetHashCode() => cas.GetHashCode();

    public static bool operator ==(Cas left, Cas right) => left.Equals(right);

    public static bool operator !=(Cas left, Cas right) => !left.Equals(right);
}
